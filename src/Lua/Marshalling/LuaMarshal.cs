/*
 * Moves values across the boundary between Lua stack slots and C#. A reader looks at the slot's
 * Lua type first or, on the number path, only when the result is zero, then returns the value or
 * throws the LuaException built by ArgError, which CallbackTable.Dispatch catches and hands to Lua
 * as an error. Readers of reference types take nil and a missing argument as null, while the
 * struct readers reject both. ToObject and ToBoxed go through ToAny and then test the result's
 * type. Handles, delegates and registered types come from the LuaState passed in, so the methods
 * here keep nothing between calls.
 */
using System.Runtime.CompilerServices;
using LanternKit.Lua.Native;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Marshalling;

/// <summary>Readers and pushers between Lua stack slots and host values; the compiled wrappers call these directly.</summary>
/// <remarks>Every reader has the shape <c>T Read(LuaState, nint L, int index)</c> and every pusher <c>void Push(LuaState, nint L, T)</c>.</remarks>
internal static unsafe partial class LuaMarshal
{
    /// <summary>
    /// Builds the exception and leaves the throw to the caller. The index is the raw stack slot, so
    /// in a call made with ':' self is #1 and the first written argument is #2: nil there gives
    /// "bad argument #2 (number expected, got nil)".
    /// </summary>
    public static LuaException ArgError(nint L, int index, string expected)
    {
        string got = TypeName(lua_type(L, index));
        return new LuaException($"bad argument #{index} ({expected} expected, got {got})");
    }

    public static string TypeName(int luaType) => luaType switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        LUA_TCDATA => "cdata",
        _ => "?",
    };

    // Numbers -----------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(LuaState s, nint L, int i)
    {
        // lua_tonumber gives 0 both for a real 0 and for a value it can't convert, so the type is
        // looked up only when the result is 0. A 7, or the string "7", returns after one native
        // call; nil gives 0, fails the type test and ends in NonNumber.
        double d = lua_tonumber(L, i);
        if (d == 0 && lua_type(L, i) != LUA_TNUMBER) return NonNumber(L, i);
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(LuaState s, nint L, int i)
    {
        double d = lua_tonumber(L, i);
        if (d == 0 && lua_type(L, i) != LUA_TNUMBER) return (int)NonNumber(L, i);
        // The cast drops the fraction (2.9 gives 2, -2.9 gives -2) and goes through long so that
        // an unsigned 32-bit value keeps its bits: in C#'s default unchecked context 4294967295
        // becomes -1.
        return (int)(long)d;
    }

    public static long ToInt64(LuaState s, nint L, int i) => (long)ToDouble(s, L, i);

    public static float ToSingle(LuaState s, nint L, int i) => (float)ToDouble(s, L, i);

    // A numeric string converts as Lua itself converts it; anything else is an error.
    private static double NonNumber(nint L, int i)
    {
        // Reached only after lua_tonumber gave 0, so a string such as "0" is parsed here and
        // returns 0, while "abc" falls through to the error. The invariant culture keeps '.' as
        // the decimal point on every machine.
        if (lua_type(L, i) == LUA_TSTRING && double.TryParse(LuaApi.ToString(L, i), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out double parsed))
            return parsed;
        throw ArgError(L, i, "number");
    }

    public static void PushInt32(LuaState s, nint L, int v) => lua_pushinteger(L, v);
    /// <summary>
    /// Travels as a double, so integers are exact up to 2^53; 9007199254740993 arrives in Lua as
    /// 9007199254740992. ToInt64 reads through a double and has the same range.
    /// </summary>
    public static void PushInt64(LuaState s, nint L, long v) => lua_pushnumber(L, v);
    public static void PushDouble(LuaState s, nint L, double v) => lua_pushnumber(L, v);
    /// <summary>
    /// Widening a float is exact, so ToSingle gets the same value back, but Lua sees the float's
    /// real value: 0.1f shows up as roughly 0.100000001.
    /// </summary>
    public static void PushSingle(LuaState s, nint L, float v) => lua_pushnumber(L, v);

    // Booleans and strings ----------------------------------------------------------------------

    public static bool ToBoolean(LuaState s, nint L, int i) => lua_toboolean(L, i) != 0;
    public static void PushBoolean(LuaState s, nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static string? ToStringValue(LuaState s, nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TSTRING:
                return LuaApi.ToString(L, i);
            case LUA_TNUMBER:
                // Convert a copy, so that a caller walking a table with lua_next keeps its key intact.
                lua_pushvalue(L, i);
                // Index -1 is the copy just pushed; the pop after the read puts the stack back to
                // its former height, so the caller's negative indexes still mean the same slots.
                string? text = LuaApi.ToString(L, -1);
                lua_pop(L, 1);
                return text;
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            default:
                throw ArgError(L, i, "string");
        }
    }

    public static void PushString(LuaState s, nint L, string? v)
    {
        if (v == null) lua_pushnil(L);
        else LuaApi.PushString(L, v);
    }

    /// <summary>A Lua byte string as a byte array; a table of numbers is accepted too.</summary>
    public static byte[]? ToByteArray(LuaState s, nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TSTRING:
                return LuaApi.ToBytes(L, i).ToArray();
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TTABLE:
                return ToArray<byte>(s, L, i);
            default:
                throw ArgError(L, i, "string");
        }
    }

    public static void PushByteArray(LuaState s, nint L, byte[]? v)
    {
        if (v == null) lua_pushnil(L);
        else LuaApi.PushBytes(L, v);
    }

    // References ---------------------------------------------------------------------------------

    public static LuaFunction? ToFunction(LuaState s, nint L, int i)
    {
        int type = lua_type(L, i);
        if (type == LUA_TNIL || type == LUA_TNONE) return null;
        if (type != LUA_TFUNCTION) throw ArgError(L, i, "function");
        // Each read takes a reference and makes a new wrapper, so reading the same function twice
        // gives two LuaFunction objects.
        return new LuaFunction(s, s.Reference(L, i), fromScript: true);
    }

    public static LuaTable? ToTable(LuaState s, nint L, int i)
    {
        int type = lua_type(L, i);
        if (type == LUA_TNIL || type == LUA_TNONE) return null;
        if (type != LUA_TTABLE) throw ArgError(L, i, "table");
        return new LuaTable(s, s.Reference(L, i));
    }

    public static void PushRef(LuaState s, nint L, LuaRef? v)
    {
        // A reference number means something only in the registry of the state that made it. Used
        // in another state it would fetch an unrelated value, so a foreign reference is pushed as
        // nil, just as a dead or null one is.
        if (v is null || !v.IsAlive || v.State != s) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, v.Reference);
    }

    public static TDelegate? ToDelegate<TDelegate>(LuaState s, nint L, int i) where TDelegate : Delegate
    {
        int type = lua_type(L, i);
        if (type == LUA_TNIL || type == LUA_TNONE) return null;
        // A host delegate that went to Lua as userdata comes back as itself, with no wrapper
        // around it. Userdata holding anything else fails the next test and is reported as
        // "function expected, got userdata".
        if (type == LUA_TUSERDATA && s.ToHostObject(L, i) is TDelegate host) return host;
        if (type != LUA_TFUNCTION) throw ArgError(L, i, "function");
        return (TDelegate)s.Delegates.Get(L, i, typeof(TDelegate));
    }

    // Host objects -------------------------------------------------------------------------------

    /// <summary>A class table of a registered type (or a host Type object) as that type.</summary>
    public static Type? ToType(LuaState s, nint L, int i)
    {
        int type = lua_type(L, i);
        if (type == LUA_TNIL || type == LUA_TNONE) return null;
        // Asked before the userdata test because a registered type is shown to Lua as a table; an
        // ordinary table matches neither test and ends in the "class" error.
        if (s.Types.TypeOfClassTable(L, i) is { } classType) return classType;
        if (type == LUA_TUSERDATA && s.ToHostObject(L, i) is Type host) return host;
        throw ArgError(L, i, "class");
    }

    public static T? ToObject<T>(LuaState s, nint L, int i) where T : class
    {
        int type = lua_type(L, i);
        if (type == LUA_TNIL || type == LUA_TNONE) return null;
        // The match is against what ToAny makes of the value: T = string accepts a Lua string but
        // not a number, which arrives as a boxed double. A value that ToAny turns into null, such
        // as a coroutine, is an error here, not null.
        if (ToAny(s, L, i) is T value) return value;
        throw ArgError(L, i, typeof(T).Name);
    }

    /// <summary>The host object that the running host call has in slot 1 (its self), or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? SelfObject(LuaState s) => s.Objects.At(s.SelfAddress);

    /// <summary>
    /// Names what is really in slot 1. Calling obj.Move() with '.' and no arguments leaves that
    /// slot empty, so the message says "got no value".
    /// </summary>
    public static LuaException BadSelf(nint L, string expected) =>
        new($"bad self ({expected} expected, got {TypeName(lua_type(L, 1))}; call methods with ':')");

    /// <summary>
    /// Unboxing needs the exact type, so this doesn't convert numbers: T = int fails on a Lua
    /// number because ToAny boxes it as double. Nil fails too, since null never matches a struct.
    /// </summary>
    public static T ToBoxed<T>(LuaState s, nint L, int i) where T : struct =>
        ToAny(s, L, i) is T value ? value : throw ArgError(L, i, typeof(T).Name);

    public static T ToBoxedSelf<T>(LuaState s, nint L) where T : struct =>
        SelfObject(s) is T value ? value : throw BadSelf(L, typeof(T).Name);

    public static void PushObject(LuaState s, nint L, object? v) => s.PushAny(L, v);

    /// <summary>Any Lua value as the host value closest to it (numbers as double, tables and functions as references).</summary>
    public static object? ToAny(LuaState s, nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, i);
            case LUA_TSTRING: return LuaApi.ToString(L, i);
            case LUA_TTABLE:
                // Tables that LuaValueTypes can read become plain values; only the others take a
                // registry reference.
                return LuaValueTypes.TryReadTable(s, L, i, out object? value) ? value : new LuaTable(s, s.Reference(L, i));
            case LUA_TFUNCTION: return new LuaFunction(s, s.Reference(L, i), fromScript: true);
            case LUA_TUSERDATA: return s.ToHostObject(L, i);
            default: return null;
        }
    }
}
