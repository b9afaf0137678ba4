using System.Numerics;
using System.Runtime.CompilerServices;
using LanternKit.Lua.Marshalling;
using LanternKit.Lua.Native;

namespace LanternKit.Lua.Binding.Generated;

/// <summary>The reads, pushes and checks that generated wrappers call: the same marshalling as the run-time binder, by direct call.</summary>
public static class LuaWrap
{
    /// <summary>
    /// A hint for the one-line forwarders, so that a generated wrapper can reach the marshaller
    /// without an extra call. Params has a loop and goes without it.
    /// </summary>
    private const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    /// <summary>
    /// The top equals the number of arguments only until something is pushed, so it has to be read
    /// before any result is.
    /// </summary>
    [MethodImpl(Inline)] public static int Top(nint L) => LuaApi.lua_gettop(L);

    /// <summary>For a wrapper's own native entry: the state behind the handle the C frame hands it, or null once it is closed.</summary>
    [MethodImpl(Inline)] public static LuaState? StateOf(nint host) => LuaState.FromHandle(host);

    /// <summary>For a native entry: the error of a callback whose state is closed; returns the code that raises it.</summary>
    public static int Closed(nint L) => CallbackTable.Closed(L);

    /// <summary>For a native entry: pushes the Lua error for <paramref name="e"/> and returns the code that raises it.</summary>
    public static int Fail(LuaState s, nint L, int id, Exception e) => CallbackTable.Fail(s, L, id, e);

    /// <summary>For a native entry whose fast path declined: runs the wrapper under the guard that turns its exception
    /// into the Lua error.</summary>
    public static unsafe int Guarded(LuaState? s, nint L, int id, delegate*<LuaState, nint, int> wrapper)
    {
        if (s == null) return Closed(L);
        try
        {
            return wrapper(s, L);
        }
        catch (Exception e)
        {
            return Fail(s, L, id, e);
        }
    }

    /// <summary>A fast path's self: the object of the userdata at <paramref name="self"/> when it is a
    /// <typeparamref name="T"/>; false leaves the error to the wrapper.</summary>
    [MethodImpl(Inline)]
    public static bool TrySelf<T>(LuaState s, nint self, out T value) where T : class
    {
        value = (s.ObjectAddresses.FindObject(self) as T)!;
        return value != null;
    }

    // A fast path's arguments: numbers and booleans as the readers above read them; false (not a number) leaves the
    // rest, a numeric string's conversion or the error, to the wrapper.
    [MethodImpl(Inline)]
    public static bool TryBoolean(nint L, int i, out bool value)
    {
        value = LuaApi.lua_toboolean(L, i) != 0;
        return true;
    }

    [MethodImpl(Inline)]
    public static bool TryInt32(nint L, int i, out int value)
    {
        bool number = LuaStack.TryNumber(L, i, out double d);
        value = (int)(long)d;
        return number;
    }

    [MethodImpl(Inline)]
    public static bool TryInt64(nint L, int i, out long value)
    {
        bool number = LuaStack.TryNumber(L, i, out double d);
        value = (long)d;
        return number;
    }

    [MethodImpl(Inline)] public static bool TryDouble(nint L, int i, out double value) => LuaStack.TryNumber(L, i, out value);

    [MethodImpl(Inline)]
    public static bool TrySingle(nint L, int i, out float value)
    {
        bool number = LuaStack.TryNumber(L, i, out double d);
        value = (float)d;
        return number;
    }

    /// <summary>A fast path's number result.</summary>
    [MethodImpl(Inline)] public static void PushNumber(nint L, double value) => LuaStack.PushNumber(L, value);

    /// <summary>
    /// The cast gives null both for no object and for an object of another class, so both end in
    /// the BadSelf error.
    /// </summary>
    [MethodImpl(Inline)]
    public static T Self<T>(LuaState s, nint L, string typeName) where T : class =>
        LuaMarshal.SelfObject(s) as T ?? throw LuaMarshal.BadSelf(L, typeName);

    /// <summary>
    /// The value is returned by copy: a wrapper that changes it does not change the boxed object it
    /// came from.
    /// </summary>
    [MethodImpl(Inline)] public static T SelfValue<T>(LuaState s, nint L) where T : struct => LuaMarshal.ToBoxedSelf<T>(s, L);

    [MethodImpl(Inline)] public static bool ToBoolean(LuaState s, nint L, int i) => LuaMarshal.ToBoolean(s, L, i);
    [MethodImpl(Inline)] public static int ToInt32(LuaState s, nint L, int i) => LuaMarshal.ToInt32(s, L, i);
    [MethodImpl(Inline)] public static double ToDouble(LuaState s, nint L, int i) => LuaMarshal.ToDouble(s, L, i);
    [MethodImpl(Inline)] public static float ToSingle(LuaState s, nint L, int i) => LuaMarshal.ToSingle(s, L, i);
    [MethodImpl(Inline)] public static long ToInt64(LuaState s, nint L, int i) => LuaMarshal.ToInt64(s, L, i);
    [MethodImpl(Inline)] public static string? ToStringValue(LuaState s, nint L, int i) => LuaMarshal.ToStringValue(s, L, i);
    [MethodImpl(Inline)] public static byte[]? ToByteArray(LuaState s, nint L, int i) => LuaMarshal.ToByteArray(s, L, i);
    [MethodImpl(Inline)] public static object? ToAny(LuaState s, nint L, int i) => LuaMarshal.ToAny(s, L, i);
    [MethodImpl(Inline)] public static LuaFunction? ToFunction(LuaState s, nint L, int i) => LuaMarshal.ToFunction(s, L, i);
    [MethodImpl(Inline)] public static LuaTable? ToTable(LuaState s, nint L, int i) => LuaMarshal.ToTable(s, L, i);
    /// <summary>
    /// The constraint shuts out nullable enums, which have to go through Read.
    /// </summary>
    [MethodImpl(Inline)] public static T ToEnum<T>(LuaState s, nint L, int i) where T : struct, Enum => LuaMarshal.ToEnum<T>(s, L, i);
    /// <summary>
    /// Takes numeric types that have no reader of their own above, such as byte or ushort.
    /// </summary>
    [MethodImpl(Inline)] public static T ToNumber<T>(LuaState s, nint L, int i) where T : INumberBase<T> => LuaMarshal.ToNumber<T>(s, L, i);

    /// <summary>Any other type: the reader chosen once per type (registered value types, nullables, delegates, arrays, lists, objects).</summary>
    [MethodImpl(Inline)] public static T Read<T>(LuaState s, nint L, int i) => LuaMarshal.Typed<T>.Read(s, L, i);

    /// <summary>The trailing arguments from <paramref name="first"/> on, for a params parameter.</summary>
    public static T[] Params<T>(LuaState s, nint L, int first)
    {
        // Both ends are included: with first = 3 and a top of 5 the count is 3, for slots 3, 4 and
        // 5.
        int count = LuaApi.lua_gettop(L) - first + 1;
        // A call that leaves out optional arguments can make this negative (top 1, first 3 gives
        // -1). The result is then an empty array, not null.
        if (count <= 0) return [];
        var values = new T[count];
        var read = LuaMarshal.Typed<T>.Read;
        // The count was taken before the first read, so anything a reader might leave on the stack
        // is not mistaken for an argument.
        for (int k = 0; k < count; k++) values[k] = read(s, L, first + k);
        return values;
    }

    /// <summary>
    /// The pushes report no count; the wrapper itself must return to Lua how many results it
    /// pushed.
    /// </summary>
    [MethodImpl(Inline)] public static void PushBoolean(LuaState s, nint L, bool v) => LuaMarshal.PushBoolean(s, L, v);
    [MethodImpl(Inline)] public static void PushInt32(LuaState s, nint L, int v) => LuaMarshal.PushInt32(s, L, v);
    [MethodImpl(Inline)] public static void PushDouble(LuaState s, nint L, double v) => LuaMarshal.PushDouble(s, L, v);
    [MethodImpl(Inline)] public static void PushSingle(LuaState s, nint L, float v) => LuaMarshal.PushSingle(s, L, v);
    [MethodImpl(Inline)] public static void PushInt64(LuaState s, nint L, long v) => LuaMarshal.PushInt64(s, L, v);
    [MethodImpl(Inline)] public static void PushString(LuaState s, nint L, string? v) => LuaMarshal.PushString(s, L, v);
    [MethodImpl(Inline)] public static void PushByteArray(LuaState s, nint L, byte[]? v) => LuaMarshal.PushByteArray(s, L, v);
    [MethodImpl(Inline)] public static void PushRef(LuaState s, nint L, LuaRef? v) => LuaMarshal.PushRef(s, L, v);
    [MethodImpl(Inline)] public static void PushObject(LuaState s, nint L, object? v) => LuaMarshal.PushObject(s, L, v);
    [MethodImpl(Inline)] public static void PushEnum<T>(LuaState s, nint L, T v) where T : struct, Enum => LuaMarshal.PushEnum(s, L, v);
    [MethodImpl(Inline)] public static void PushNumber<T>(LuaState s, nint L, T v) where T : INumberBase<T> => LuaMarshal.PushNumber(s, L, v);

    /// <summary>Any other type: the pusher chosen once per type (registered value types, nullables, arrays, lists, boxed values).</summary>
    [MethodImpl(Inline)] public static void Push<T>(LuaState s, nint L, T v) => LuaMarshal.Typed<T>.Push(s, L, v);
}
