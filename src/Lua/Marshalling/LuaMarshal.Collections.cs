using System.Collections;
using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Marshalling;

internal static unsafe partial class LuaMarshal
{
    /// <summary>A Lua sequence (t[1]..t[#t]) as an array; a userdata holding a T[] is passed through.</summary>
    public static T[]? ToArray<T>(LuaState s, nint L, int i)
    {
        int type = lua_type(L, i);
        if (type == LUA_TNIL || type == LUA_TNONE) return null;
        if (type == LUA_TUSERDATA && s.ToHostObject(L, i) is T[] host) return host;
        if (type != LUA_TTABLE) throw ArgError(L, i, typeof(T).Name + "[]");
        // A relative index such as -1 would point at the pushed element once lua_rawgeti runs, so
        // it is fixed first.
        i = AbsIndex(L, i);
        int n = (int)lua_objlen(L, i);
        var result = new T[n];
        var read = Typed<T>.Read;
        EnsureStack(L, 2);
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            // The pop must happen even when the converter throws, or the element would stay on the
            // stack.
            try { result[k] = read(s, L, -1); }
            finally { lua_pop(L, 1); }
        }
        return result;
    }

    /// <summary>
    /// A userdata holding a List&lt;T&gt; yields that same list; a table, or a userdata holding a
    /// T[], yields a new list whose changes don't reach the source.
    /// </summary>
    public static List<T>? ToList<T>(LuaState s, nint L, int i)
    {
        if (lua_type(L, i) == LUA_TUSERDATA && s.ToHostObject(L, i) is List<T> host) return host;
        T[]? items = ToArray<T>(s, L, i);
        return items == null ? null : new List<T>(items);
    }

    // Arrays and lists travel as live objects (see CollectionWrappers): a script changes the host's own list.
    public static void PushArray<T>(LuaState s, nint L, T[]? v)
    {
        if (v == null) lua_pushnil(L);
        else s.PushHostObject(L, v);
    }

    public static void PushList<T>(LuaState s, nint L, List<T>? v)
    {
        if (v == null) lua_pushnil(L);
        else s.PushHostObject(L, v);
    }

    /// <summary>Any other list (an IList that is neither an array nor a List&lt;T&gt;) as a Lua sequence of its items.</summary>
    public static void PushUntypedList(LuaState s, nint L, IList list)
    {
        lua_createtable(L, list.Count, 0);
        EnsureStack(L, 2);
        for (int k = 0; k < list.Count; k++)
        {
            s.PushAny(L, list[k]);
            lua_rawseti(L, -2, k + 1);
        }
    }

    // Enums travel as numbers.
    public static T ToEnum<T>(LuaState s, nint L, int i) where T : struct, Enum
    {
        long v = ToInt64(s, L, i);
        // BitCast needs equal sizes, so the number is first cut to the enum's width: 300 becomes
        // 44 in a one-byte enum.
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)v),
            2 => Unsafe.BitCast<short, T>((short)v),
            4 => Unsafe.BitCast<int, T>((int)v),
            _ => Unsafe.BitCast<long, T>(v),
        };
    }

    public static void PushEnum<T>(LuaState s, nint L, T v) where T : struct, Enum => lua_pushnumber(L, EnumToInt64(v));

    public static long EnumToInt64<T>(T v) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        // Widens without a sign: an sbyte enum's -1 gives 255, which ToEnum's byte cast turns back
        // into -1.
        1 => Unsafe.BitCast<T, byte>(v),
        2 => Unsafe.BitCast<T, short>(v),
        4 => Unsafe.BitCast<T, int>(v),
        _ => Unsafe.BitCast<T, long>(v),
    };
}
