/*
 * Binds the LuaJIT C functions and adds small helpers for strings, table fields and stack indexes.
 * Most calls work on the stack of the thread L: positive indexes count from the bottom, negative
 * ones from the top, and pseudo-indexes name the registry, globals and upvalues. PushString and
 * PushBytes copy managed data into Lua, while ToString and ToBytes read it back. GetField and
 * SetField build on PushString and the raw table calls, and callers must keep the stack balanced
 * themselves.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LanternKit.Lua.Native;

/// <summary>P/Invoke declarations of the LuaJIT C API (Lua 5.1 interface) and its macros.</summary>
/// <remarks>
/// Calls marked <see cref="SuppressGCTransitionAttribute"/> never allocate on the Lua heap, so they
/// cannot run a finalizer that calls back into managed code; everything else keeps the transition.
/// </remarks>
internal static unsafe partial class LuaApi
{
    public const string Library = "luajit";

    /// <summary>
    /// This and the next two are pseudo-indexes: negative, yet not relative to the stack top. Code
    /// that converts relative indexes must leave values at or below LUA_REGISTRYINDEX alone.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;
    public const int LUA_TCDATA = 10;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalue 1 is at -10003, just below the globals index.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [LibraryImport(Library)] public static partial nint luaL_newstate();
    [LibraryImport(Library)] public static partial void lua_close(nint L);
    [LibraryImport(Library)] public static partial void luaL_openlibs(nint L);

    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tointeger(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_topointer(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushinteger(nint L, nint n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);
    /// <summary>
    /// Pushes t[n] without metamethods, or nil if the slot is empty. A relative idx is resolved
    /// before the push.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_checkstack(nint L, int extra);

    /// <summary>Makes room for <paramref name="extra"/> more stack slots, or throws: a push past the stack's end corrupts memory.</summary>
    public static void EnsureStack(nint L, int extra)
    {
        if (lua_checkstack(L, extra) == 0)
            throw new LuaException("out of Lua stack space");
    }

    // These may allocate, and so may run a collection step with finalizers.
    [LibraryImport(Library)] public static partial byte* lua_tolstring(nint L, int idx, out nuint len);
    [LibraryImport(Library)] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(nint L, nint fn, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Library)] public static partial void* lua_newuserdata(nint L, nuint size);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Library)] public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(nint L, int idx, int n);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// The key must stay unchanged between calls, so do not run lua_tolstring on a numeric key.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_next(nint L, int idx);
    [LibraryImport(Library)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Library)] public static partial int lua_gc(nint L, int what, int data);
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(nint L, byte* buff, nuint size, byte* name);
    /// <summary>
    /// Pops the top value, stores it in table t and returns its integer key; a nil value gives
    /// LUA_REFNIL instead.
    /// </summary>
    [LibraryImport(Library)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(Library)] public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);

    /// <summary>
    /// A negative settop index names the new top: popping 1 is settop(-2), which keeps all but the
    /// last slot.
    /// </summary>
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);

    /// <summary>Pushes a string; short ones go through a stack buffer, long ones through the pool.</summary>
    public static void PushString(nint L, ReadOnlySpan<char> s)
    {
        // An upper bound of three bytes per char plus a margin: 169 chars give 510 and use the
        // stack buffer, 170 give 513 and use the pool.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            // Lua copies the bytes, so the buffer may go away once this returns. The length is
            // passed explicitly, so zero characters inside the text survive.
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        // The rented array may be longer than asked for and hold old data, so only the n encoded
        // bytes are pushed.
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Pushes the bytes unchanged, with no text encoding, as binary data such as an encoded message
    /// requires.
    /// </summary>
    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> (numbers are converted in place), or null.</summary>
    public static string? ToString(nint L, int idx)
    {
        // The pointer is null when the value is neither a string nor a number. Bytes that are not
        // valid UTF-8 decode to replacement characters, so binary data should be read with
        // ToBytes.
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// The span points into memory Lua owns and holds only while the string stays reachable, for
    /// example on the stack; copy it before popping. A value that is neither string nor number
    /// gives an empty span, and a number is converted in place.
    /// </summary>
    public static ReadOnlySpan<byte> ToBytes(nint L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Pushes the field's value, or nil if it is absent, and leaves the table where it was.
    /// </summary>
    public static void GetField(nint L, int idx, string key)
    {
        // Raw access: registry and library tables have no metamethods worth running here.
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        // The key's push moves the top, which is why idx was made absolute first: with 5 slots in
        // use, -2 becomes 4 and still means the table.
        PushString(L, key);
        lua_rawget(L, idx);
    }

    /// <summary>
    /// Stores the value on top of the stack under key and pops it. A relative idx counts with that
    /// value in place, so a table directly below it is -2.
    /// </summary>
    public static void SetField(nint L, int idx, string key)
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        PushString(L, key);
        // lua_rawset expects the key below the value, but the value was pushed first, so the key
        // is moved under it.
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>
    /// With 5 slots in use, -1 becomes 5. Positive indexes and pseudo-indexes come back unchanged.
    /// The result stays right while values are pushed and popped above that slot.
    /// </summary>
    public static int AbsIndex(nint L, int idx) =>
        idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
}
