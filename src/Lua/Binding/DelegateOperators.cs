using System.Collections.Concurrent;
using LanternKit.Lua.Marshalling;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Binding;

/// <summary>
/// The <c>+</c>, <c>-</c> and call of host delegates in Lua: <c>l.onClick = l.onClick + fn</c> adds a handler,
/// <c>l.onClick = l.onClick - fn</c> removes it again and <c>l.onClick(go, data)</c> calls every handler. A Lua
/// function operand becomes a delegate of the other operand's type through the delegate cache, so the same function
/// always gives an equal delegate.
/// </summary>
internal static class DelegateOperators
{
    private static readonly ConcurrentDictionary<Type, LuaCallback> Invokers = new();

    /// <summary>The <c>__call</c> of a delegate (its self): the arguments convert as for a host method with the delegate's parameters.</summary>
    public static int Call(LuaState s, nint L)
    {
        if (LuaMarshal.SelfObject(s) is not Delegate target) throw LuaMarshal.BadSelf(L, "delegate");
        return Invokers.GetOrAdd(target.GetType(), ClassBinder.DelegateInvoker)(s, L);
    }

    public static int Combine(LuaState s, nint L)
    {
        var (left, right) = Operands(s, L, "+");
        s.PushAny(L, Delegate.Combine(left, right));
        return 1;
    }

    public static int Remove(LuaState s, nint L)
    {
        var (left, right) = Operands(s, L, "-");
        // Removing the last handler leaves no delegate: the field becomes nil, as when it was never set.
        s.PushAny(L, Delegate.Remove(left, right));
        return 1;
    }

    private static (Delegate Left, Delegate Right) Operands(LuaState s, nint L, string op)
    {
        // Lua calls the metamethod of whichever operand has one, so the delegate may be on either side.
        var type = (HostDelegate(s, L, 1) ?? HostDelegate(s, L, 2))!.GetType();
        var left = Operand(s, L, 1, type, op);
        var right = Operand(s, L, 2, type, op);
        if (left.GetType() != right.GetType())
            throw new LuaException($"cannot {Verb(op)} a {right.GetType().Name} {(op == "+" ? "to" : "from")} a {left.GetType().Name}");
        return (left, right);
    }

    private static Delegate Operand(LuaState s, nint L, int index, Type type, string op)
    {
        if (HostDelegate(s, L, index) is { } host)
            return host;
        if (lua_type(L, index) == LUA_TFUNCTION)
            return s.Delegates.Get(L, index, type);
        throw new LuaException($"cannot {Verb(op)} a {LuaMarshal.TypeName(lua_type(L, index))} and a {type.Name}: use a function or another handler");
    }

    private static Delegate? HostDelegate(LuaState s, nint L, int index) =>
        lua_type(L, index) == LUA_TUSERDATA ? s.ToHostObject(L, index) as Delegate : null;

    private static string Verb(string op) => op == "+" ? "add" : "remove";
}
