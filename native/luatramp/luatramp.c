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

/* Per state: the thread and self of the host call running now (the managed side reads them through the pointer it
 * keeps, see lk_call_info), how deep the host is inside Lua code that it called, and the memory in use and its limit. */
typedef struct {
    lua_State *thread; /* whose stack host code uses: the main thread, or the coroutine calling into the host */
    void *self;        /* slot 1's userdata of the running method call, or NULL */
    void *host;        /* the managed side's handle of its state, which entries are handed */
    int lua_depth;
    size_t used;
    size_t limit;
    volatile int interrupt;
    char interrupt_message[256];
} lk_state_info;

static lk_state_info *state_info(lua_State *L)
{
    void *ud;
    lua_getallocf(L, &ud);
    return (lk_state_info *)ud;
}

/* A managed entry: runs callback `id`; `self` is what slot 1 holds as userdata (a method's self), or NULL, and `host`
 * the state's managed handle. It returns the result count, or a negative value with the error message on top. */
typedef int (*lk_managed_fn)(lua_State *L, int id, void *self, void *host);

static lk_managed_fn dispatcher; /* finds callback `id` in the managed table and runs it */

void lk_set_dispatcher(lk_managed_fn fn)
{
    dispatcher = fn;
}

/* Where the managed side reads the state's running thread and self, and marks whether the state is running Lua code
 * (see limited_alloc): it keeps this address, so no call needs a lookup of the state. */
lk_state_info *lk_call_info(lua_State *L)
{
    return state_info(L);
}

/* Each call from here into LuaJIT costs an indirect jump, so the paths below make as few as they can: a
 * method passes its slot 1 pointer untested (the managed side knows its own objects' addresses and refuses others).
 * The state's thread, self and allocation depth are put aside and back here, in plain stores, so that the managed
 * side needs no finally block; the error is raised once they are back. */
static inline __attribute__((always_inline)) int call_managed(lua_State *L, lk_managed_fn fn, lk_state_info *info, int id,
                                                             void *self)
{
    lua_State *outer = info->thread;
    void *outer_self = info->self;
    int depth = info->lua_depth;
    info->thread = L;
    info->self = self;
    info->lua_depth = 0;
    int n = fn(L, id, self, info->host);
    info->thread = outer;
    info->self = outer_self;
    info->lua_depth = depth;
    return n < 0 ? lua_error(L) : n;
}

/* Slot 1's full userdata, read from the stack in the layout of the LuaJIT 2.1 this is built with (64-bit values:
 * L->base at 0x20 and L->top at 0x28, a value's type in its top 17 bits, a userdata's bytes 0x30 past the object):
 * lua_touserdata costs a call through the GOT and another inside LuaJIT on every method call. Each new state checks the
 * read against lua_touserdata (see direct_self_agrees) and every method falls back to it where they differ. A light
 * userdata reads as NULL here: no host object is one. */
#define LK_L_BASE 0x20
#define LK_L_TOP 0x28
#define LK_TUDATA 0xfffffff3u
#define LK_GCMASK 0x7fffffffffffULL
#define LK_UDATA_BYTES 0x30

static int direct_self; /* 1 once a state found the direct read agreeing with lua_touserdata */

static inline void *slot1_userdata_direct(lua_State *L)
{
    const uint64_t *base = *(const uint64_t *const *)((const char *)L + LK_L_BASE);
    const uint64_t *top = *(const uint64_t *const *)((const char *)L + LK_L_TOP);
    if (base >= top)
        return NULL;
    uint64_t v = base[0];
    if ((uint32_t)((int64_t)v >> 47) != LK_TUDATA)
        return NULL;
    return (void *)(uintptr_t)((v & LK_GCMASK) + LK_UDATA_BYTES);
}

static inline void *method_self(lua_State *L)
{
    return direct_self ? slot1_userdata_direct(L) : lua_touserdata(L, 1);
}

/* A number's type tag is at most this one; the managed fast paths read and push numbers the same direct way. */
#define LK_TISNUM 0xfffffff2u

/* Answers whether the direct reads and lua_touserdata, lua_type and lua_tonumber agree on slot 1 of this call. */
static int self_probe_k(lua_State *L)
{
    void *expected = lua_type(L, 1) == LUA_TUSERDATA ? lua_touserdata(L, 1) : NULL;
    const uint64_t *base = *(const uint64_t *const *)((const char *)L + LK_L_BASE);
    const uint64_t *top = *(const uint64_t *const *)((const char *)L + LK_L_TOP);
    int number = base < top && (uint32_t)((int64_t)base[0] >> 47) <= LK_TISNUM;
    double value;
    if (number)
        memcpy(&value, base, sizeof value);
    int numbers_agree = number == (lua_type(L, 1) == LUA_TNUMBER) && (!number || value == lua_tonumber(L, 1));
    lua_pushboolean(L, slot1_userdata_direct(L) == expected && numbers_agree);
    return 1;
}

/* Pushes 2.5 by a store at the stack's top, as the managed fast paths push their results. */
static int push_probe_k(lua_State *L)
{
    double value = 2.5;
    uint64_t **top = (uint64_t **)((char *)L + LK_L_TOP);
    memcpy(*top, &value, sizeof value);
    ++*top;
    return 1;
}

/* Calls the probe with a userdata (empty, as host objects are, and one with bytes), a light userdata, a table,
 * numbers, a numeric string, a boolean and nothing, then the direct push. */
static int direct_self_agrees_k(lua_State *L)
{
    for (int c = 0; c < 10; ++c) {
        lua_pushcfunction(L, self_probe_k);
        int n = 1;
        switch (c) {
        case 0: lua_newuserdata(L, 0); break;
        case 1: lua_newuserdata(L, 24); break;
        case 2: lua_newtable(L); break;
        case 3: lua_pushnumber(L, 1.5); break;
        case 4: lua_pushlightuserdata(L, &direct_self); break;
        case 5: lua_pushnumber(L, -2); break;
        case 6: lua_pushnumber(L, 0); break;
        case 7: lua_pushstring(L, "3"); break;
        case 8: lua_pushboolean(L, 1); break;
        default: n = 0; break;
        }
        lua_call(L, n, 1);
        if (!lua_toboolean(L, -1)) {
            lua_pushboolean(L, 0);
            return 1;
        }
        lua_pop(L, 1);
    }
    lua_pushcfunction(L, push_probe_k);
    lua_call(L, 0, 1);
    lua_pushboolean(L, lua_type(L, -1) == LUA_TNUMBER && lua_tonumber(L, -1) == 2.5);
    return 1;
}

static int direct_self_agrees(lua_State *L)
{
    lua_pushcfunction(L, direct_self_agrees_k);
    int ok = lua_pcall(L, 0, 1, 0) == 0 && lua_toboolean(L, -1);
    lua_pop(L, 1);
    return ok;
}

/* 1 when methods read their self, and fast paths their numbers, straight from the stack and push by a store at its
 * top (the checks of the first state agreed), else 0. */
int lk_direct_self(void)
{
    return direct_self;
}

/* Callbacks past the thunk tables carry their id and their state's info as upvalues, and go through the dispatcher. */
static int lk_trampoline(lua_State *L)
{
    int id = (int)(intptr_t)lua_touserdata(L, lua_upvalueindex(1));
    return call_managed(L, dispatcher, (lk_state_info *)lua_touserdata(L, lua_upvalueindex(2)), id, NULL);
}

static int lk_method_trampoline(lua_State *L)
{
    int id = (int)(intptr_t)lua_touserdata(L, lua_upvalueindex(1));
    return call_managed(L, dispatcher, (lk_state_info *)lua_touserdata(L, lua_upvalueindex(2)), id, method_self(L));
}

/* What a thunk's id calls, its own managed entry (a generated wrapper's) or the dispatcher, and its state's info. Set
 * when the function is pushed, by the thread that owns the state, before any call of it. */
typedef struct {
    lk_managed_fn fn;
    lk_state_info *info;
} lk_slot;

static lk_slot slots[LK_THUNKS];

/* One C frame between Lua and the managed side, shared by every callback of its kind. */
static __attribute__((noinline)) int call_function(lua_State *L, int id)
{
    return call_managed(L, slots[id].fn, slots[id].info, id, NULL);
}

static __attribute__((noinline)) int call_method(lua_State *L, int id)
{
    return call_managed(L, slots[id].fn, slots[id].info, id, method_self(L));
}

/* The first LK_THUNKS ids each have a C function of their own with the id built in (build/thunks.h, written by the
 * Makefile): reading upvalues would cost more calls into LuaJIT on every call. */
#define LK_FUNCTION_THUNK(n) static int lk_fn_##n(lua_State *L) { return call_function(L, n); }
#define LK_METHOD_THUNK(n) static int lk_md_##n(lua_State *L) { return call_method(L, n); }
#include "thunks.h"

/* Pushes a Lua function that calls managed callback `id`; a method (is_method != 0) passes its slot 1 userdata.
 * `entry` is the callback's own managed entry, or NULL for the dispatcher (which ids past the thunks always use). */
void lk_pushfunction(lua_State *L, int id, int is_method, lk_managed_fn entry)
{
    if (id >= 0 && id < LK_THUNKS) {
        slots[id].fn = entry != NULL ? entry : dispatcher;
        slots[id].info = state_info(L);
        lua_pushcfunction(L, is_method ? lk_method_thunks[id] : lk_function_thunks[id]);
        return;
    }
    lua_pushlightuserdata(L, (void *)(intptr_t)id);
    lua_pushlightuserdata(L, state_info(L));
    lua_pushcclosure(L, is_method ? lk_method_trampoline : lk_trampoline, 2);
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
    if (L == NULL) {
        free(info);
        return NULL;
    }
    info->thread = L;
    static int self_read_checked;
    if (!self_read_checked) {
        direct_self = direct_self_agrees(L);
        self_read_checked = 1;
    }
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
