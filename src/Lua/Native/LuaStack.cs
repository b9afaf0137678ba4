using System.Runtime.CompilerServices;

namespace LanternKit.Lua.Native;

/// <summary>Numbers read from and pushed onto LuaJIT's stack by plain loads and stores, for generated fast paths.</summary>
/// <remarks>
/// Each LuaJIT call is a call through the P/Invoke stub and another inside LuaJIT, and the fast path of a member
/// makes two or more per call. The layout (L->base at 0x20, L->top at 0x28, a value's type in its top 17 bits) is the
/// one the C frame reads its self in, checked with numbers and a push when the first state is made; where it did not
/// agree, every read and push here is the LuaJIT call.
/// </remarks>
internal static unsafe class LuaStack
{
    private const int Base = 0x20;
    private const int Top = 0x28;
    private const uint NumberTagMax = 0xfffffff2u;

    /// <summary>True once the first state found the direct reads agreeing with LuaJIT's own.</summary>
    internal static bool Direct;

    /// <summary>The number in slot <paramref name="i"/> (counted from 1) of the running C function; false for any other
    /// value, a numeric string too, with <paramref name="value"/> then 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryNumber(nint L, int i, out double value)
    {
        if (Direct)
        {
            ulong* slot = *(ulong**)(L + Base) + (i - 1);
            ulong bits = slot < *(ulong**)(L + Top) ? *slot : ulong.MaxValue;
            bool number = (uint)((long)bits >> 47) <= NumberTagMax;
            value = number ? BitConverter.UInt64BitsToDouble(bits) : 0;
            return number;
        }
        bool isNumber = LuaApi.lua_type(L, i) == LuaApi.LUA_TNUMBER;
        value = isNumber ? LuaApi.lua_tonumber(L, i) : 0;
        return isNumber;
    }

    /// <summary>Pushes <paramref name="value"/>; a C function always has room for its results.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double value)
    {
        // LuaJIT keeps one NaN; its own push makes any other into it.
        if (Direct && !double.IsNaN(value))
        {
            ulong** top = (ulong**)(L + Top);
            **top = BitConverter.DoubleToUInt64Bits(value);
            ++*top;
            return;
        }
        LuaApi.lua_pushnumber(L, value);
    }
}
