/*
 * Bridges Lua and managed callbacks. Managed code must never raise a Lua error itself
 * (LuaJIT unwinds through foreign frames and aborts), so every managed callback returns
 * a result count, or a negative value with the error message on top of the stack, and
 * this C frame raises the error once the managed frames are gone.
 */
#include <stdint.h>
#include <lua.h>
#include <lauxlib.h>

typedef int (*lk_managed_fn)(lua_State *L, int id);

static lk_managed_fn dispatcher;

void lk_set_dispatcher(lk_managed_fn fn)
{
    dispatcher = fn;
}

static int lk_trampoline(lua_State *L)
{
    int id = (int)(intptr_t)lua_touserdata(L, lua_upvalueindex(1));
    int n = dispatcher(L, id);
    if (n < 0)
        return lua_error(L);
    return n;
}

/* Pushes a Lua function that calls managed callback `id`. */
void lk_pushfunction(lua_State *L, int id)
{
    lua_pushlightuserdata(L, (void *)(intptr_t)id);
    lua_pushcclosure(L, lk_trampoline, 1);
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

/* Pushes "chunk:line:" for the Lua function `level` levels up, as error messages begin. */
void lk_where(lua_State *L, int level)
{
    luaL_where(L, level);
}
