/*
 * Bridges Lua and managed callbacks. Managed code must never raise a Lua error itself
 * (LuaJIT unwinds through foreign frames and aborts), so every managed callback returns
 * a result count, or a negative value with the error message on top of the stack, and
 * this C frame raises the error once the managed frames are gone.
 */
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <lua.h>
#include <lauxlib.h>
#include <luajit.h>

/* Per state: the memory in use and its limit, and how deep the host is inside Lua code that it called. */
typedef struct {
    size_t used;
    size_t limit;
    int lua_depth;
    volatile int interrupt;
    char interrupt_message[256];
} lk_state_info;

static lk_state_info *state_info(lua_State *L)
{
    void *ud;
    lua_getallocf(L, &ud);
    return (lk_state_info *)ud;
}

/* The managed dispatcher: runs callback `id`; `self` is what slot 1 holds as userdata (a method's self), or NULL. */
typedef int (*lk_managed_fn)(lua_State *L, int id, void *self);

static lk_managed_fn dispatcher;

void lk_set_dispatcher(lk_managed_fn fn)
{
    dispatcher = fn;
}

/* Where the managed side marks whether the state is running Lua code (see limited_alloc): up around each protected
 * call, back to 0 around each callback. It keeps this address, so no call needs a lookup of the state. */
int *lk_lua_depth(lua_State *L)
{
    return &state_info(L)->lua_depth;
}

/* Each call from here into LuaJIT costs an indirect jump, so the paths below make as few as they can: a
 * method passes its slot 1 pointer untested (the managed side knows its own objects' addresses and refuses others). */
static inline __attribute__((always_inline)) int call_managed(lua_State *L, int id, void *self)
{
    int n = dispatcher(L, id, self);
    return n < 0 ? lua_error(L) : n;
}

/* One C frame between Lua and the managed side, shared by every callback of its kind. */
static __attribute__((noinline)) int call_function(lua_State *L, int id)
{
    return call_managed(L, id, NULL);
}

static __attribute__((noinline)) int call_method(lua_State *L, int id)
{
    return call_managed(L, id, lua_touserdata(L, 1));
}

/* Callbacks past the thunk tables carry their id as an upvalue. */
static int lk_trampoline(lua_State *L)
{
    return call_function(L, (int)(intptr_t)lua_touserdata(L, lua_upvalueindex(1)));
}

static int lk_method_trampoline(lua_State *L)
{
    return call_method(L, (int)(intptr_t)lua_touserdata(L, lua_upvalueindex(1)));
}

/* The first LK_THUNKS ids each have a C function of their own with the id built in (build/thunks.h, written by the
 * Makefile): reading an upvalue would cost one more call into LuaJIT on every call. */
#define LK_FUNCTION_THUNK(n) static int lk_fn_##n(lua_State *L) { return call_function(L, n); }
#define LK_METHOD_THUNK(n) static int lk_md_##n(lua_State *L) { return call_method(L, n); }
#include "thunks.h"

/* Pushes a Lua function that calls managed callback `id`; a method (is_method != 0) passes its slot 1 userdata. */
void lk_pushfunction(lua_State *L, int id, int is_method)
{
    if (id >= 0 && id < LK_THUNKS) {
        lua_pushcfunction(L, is_method ? lk_method_thunks[id] : lk_function_thunks[id]);
        return;
    }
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

/* Pushes the value at a path whose parts are interned as registry references, walking tables by raw access (no
 * metamethod can run or raise), and returns its type: nil where the walk meets a value that is no table. Returns -1
 * with the stack as it was where a part is missing from a table with a metatable (its __index might answer) or a
 * value on the way is userdata: the protected walk's job. A part that is present needs no metatable check, since
 * __index is asked only for missing keys. `top` is the stack top on entry; every call into LuaJIT counts here. */
int lk_rawpath(lua_State *L, const int *keys, int n, int top)
{
    int parent = LUA_GLOBALSINDEX;
    int type = LUA_TNIL;
    int pushed = 0;
    for (int i = 0; i < n; ++i) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
        lua_rawget(L, parent);
        ++pushed;
        type = lua_type(L, -1);
        if (type == LUA_TNIL && lua_getmetatable(L, parent)) {
            lua_settop(L, top);
            return -1;
        }
        if (i == n - 1 || type == LUA_TNIL)
            break;
        if (type == LUA_TUSERDATA) {
            lua_settop(L, top);
            return -1;
        }
        if (type != LUA_TTABLE) {
            lua_settop(L, top);
            lua_pushnil(L);
            return LUA_TNIL;
        }
        parent = top + 1 + i;
    }
    /* Only the value stays: the tables on the way go. */
    if (pushed > 1)
        lua_replace(L, top + 1);
    if (pushed > 2)
        lua_settop(L, top + 1);
    return type;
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

/* Growth past the limit fails only while Lua code runs under the host's protected calls, which mark lua_depth and
 * catch the error; host pushes (outside any protected call, or inside a managed callback) may pass it, since failing
 * them would abort. */
static void *limited_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    lk_state_info *info = (lk_state_info *)ud;
    if (nsize == 0) {
        free(ptr);
        info->used -= osize;
        return NULL;
    }
    if (nsize > osize && info->limit != 0 && info->lua_depth > 0 && info->used - osize + nsize > info->limit)
        return NULL;
    void *p = realloc(ptr, nsize);
    if (p != NULL)
        info->used = info->used - osize + nsize;
    return p;
}

/* A new state whose Lua code may hold at most `limit` bytes (0: no limit). */
lua_State *lk_newstate(size_t limit)
{
    lk_state_info *info = (lk_state_info *)calloc(1, sizeof *info);
    if (info == NULL)
        return NULL;
    info->limit = limit;
    lua_State *L = lua_newstate(limited_alloc, info);
    if (L == NULL)
        free(info);
    return L;
}

void lk_close(lua_State *L)
{
    lk_state_info *info = state_info(L);
    lua_close(L);
    free(info);
}

size_t lk_memory_used(lua_State *L)
{
    return state_info(L)->used;
}

static void interrupt_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    lk_state_info *info = state_info(L);
    lua_sethook(L, NULL, 0, 0);
    if (!info->interrupt)
        return;
    info->interrupt = 0;
    luaL_where(L, 0);
    lua_pushstring(L, info->interrupt_message);
    lua_concat(L, 2);
    lua_error(L);
}

/* Makes the running Lua code raise `message` (prefixed by its script and line) at its next instruction.
 * Safe from another thread: it only sets the hook, as lua_sethook allows. Compiled traces never look at
 * hooks, so a state that must be interruptible runs with the JIT compiler off. */
void lk_interrupt(lua_State *L, const char *message)
{
    lk_state_info *info = state_info(L);
    strncpy(info->interrupt_message, message, sizeof info->interrupt_message - 1);
    info->interrupt = 1;
    lua_sethook(L, interrupt_hook, LUA_MASKCOUNT | LUA_MASKCALL | LUA_MASKRET, 1);
}

/* Withdraws an interrupt that came too late for its call (main thread). */
void lk_cancel_interrupt(lua_State *L)
{
    state_info(L)->interrupt = 0;
    lua_sethook(L, NULL, 0, 0);
}

/* Turns the JIT compiler off (0) or on (1) for the whole state. */
int lk_setjit(lua_State *L, int on)
{
    return luaJIT_setmode(L, 0, LUAJIT_MODE_ENGINE | (on ? LUAJIT_MODE_ON : LUAJIT_MODE_OFF));
}
