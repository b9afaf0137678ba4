/*
 * Bridges Lua and managed callbacks. Managed code must never raise a Lua error itself
 * (LuaJIT unwinds through foreign frames and aborts), so every managed callback returns
 * a result count, or a negative value with the error message on top of the stack, and
 * this C frame raises the error once the managed frames are gone.
 */
#include <stdint.h>
#include <lua.h>
#include <lauxlib.h>

typedef int (*lk_managed_fn)(lua_State *L, int id, int self);

static lk_managed_fn dispatcher;
static int32_t object_magic;

/* `magic` marks the userdata of host objects: { int32 handle, int32 magic }. */
void lk_set_dispatcher(lk_managed_fn fn, int32_t magic)
{
    dispatcher = fn;
    object_magic = magic;
}

/* The handle of the host object in slot 1 (the self of a method call), or 0. Found here, the managed
 * side of a method call needs no extra calls into Lua to reach its object. */
static int self_handle(lua_State *L)
{
    if (lua_type(L, 1) != LUA_TUSERDATA || lua_objlen(L, 1) < 2 * sizeof(int32_t))
        return 0;
    const int32_t *data = (const int32_t *)lua_touserdata(L, 1);
    return data[1] == object_magic ? data[0] : 0;
}

static int call_managed(lua_State *L, int self)
{
    int id = (int)(intptr_t)lua_touserdata(L, lua_upvalueindex(1));
    int n = dispatcher(L, id, self);
    if (n < 0)
        return lua_error(L);
    return n;
}

static int lk_trampoline(lua_State *L)
{
    return call_managed(L, 0);
}

static int lk_method_trampoline(lua_State *L)
{
    return call_managed(L, self_handle(L));
}

/* Pushes a Lua function that calls managed callback `id`; a method (is_method != 0) gets its self's handle. */
void lk_pushfunction(lua_State *L, int id, int is_method)
{
    lua_pushlightuserdata(L, (void *)(intptr_t)id);
    lua_pushcclosure(L, is_method ? lk_method_trampoline : lk_trampoline, 1);
}

/* Table access may run metamethods that raise; these run them under a protected call. */
static int lk_gettable_k(lua_State *L)
{
    lua_gettable(L, 1);
    return 1;
}

static int lk_settable_k(lua_State *L)
{
    lua_settable(L, 1);
    return 0;
}

/* Replaces key on top by t[key], t at `idx`; returns 0 or a Lua error code (message on top). */
int lk_pgettable(lua_State *L, int idx)
{
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    lua_pushcfunction(L, lk_gettable_k);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -3);
    lua_remove(L, -4);
    return lua_pcall(L, 2, 1, 0);
}

/* Does t[key] = value with key and value on top (popped), t at `idx`; returns 0 or an error code. */
int lk_psettable(lua_State *L, int idx)
{
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    lua_pushcfunction(L, lk_settable_k);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -4);
    lua_pushvalue(L, -4);
    lua_remove(L, -6);
    lua_remove(L, -5);
    return lua_pcall(L, 3, 0, 0);
}

/* Walks a dotted path from the globals ("Game.Initialize"), pushing the value or nil. */
static int lk_getpath_k(lua_State *L)
{
    const char *path = (const char *)lua_touserdata(L, 1);
    const char *start = path;
    lua_pushvalue(L, LUA_GLOBALSINDEX);
    for (const char *p = path;; ++p) {
        if (*p == '.' || *p == '\0') {
            if (!lua_istable(L, -1) && !lua_isuserdata(L, -1)) {
                lua_pushnil(L);
                return 1;
            }
            lua_pushlstring(L, start, (size_t)(p - start));
            lua_gettable(L, -2);
            lua_remove(L, -2);
            if (*p == '\0')
                return 1;
            start = p + 1;
        }
    }
}

/* Pushes the value at a dotted global path; returns 0 or an error code (message on top). */
int lk_getpath(lua_State *L, const char *path)
{
    lua_pushcfunction(L, lk_getpath_k);
    lua_pushlightuserdata(L, (void *)path);
    return lua_pcall(L, 1, 1, 0);
}

static int lk_pushstring_k(lua_State *L)
{
    lua_pushlstring(L, (const char *)lua_touserdata(L, 1), (size_t)lua_tointeger(L, 2));
    return 1;
}

/* Pushes a string under a protected call (making it may fail for memory); returns 0 or an error code (message on top). */
int lk_ppushstring(lua_State *L, const char *s, size_t len)
{
    lua_pushcfunction(L, lk_pushstring_k);
    lua_pushlightuserdata(L, (void *)s);
    lua_pushinteger(L, (lua_Integer)len);
    return lua_pcall(L, 2, 1, 0);
}

/* Pushes "chunk:line:" for the Lua function `level` levels up, as error messages begin. */
void lk_where(lua_State *L, int level)
{
    luaL_where(L, level);
}
