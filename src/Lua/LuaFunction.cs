using System.Runtime.CompilerServices;
using LanternKit.Lua.Marshalling;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua;

/// <summary>A reference to a Lua function that host code can call; errors are logged and reported as a false or default result.</summary>
public sealed class LuaFunction : LuaRef
{
    // Which Lua function each host delegate was made from, so that a reset can drop the delegates of its old state.
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> Sources = new();

    private string? releasedFrom;
    private Dictionary<Type, Delegate>? delegates;
    private bool releasedCallReported;

    internal LuaFunction(LuaState state, int reference, bool fromScript = false) : base(state, reference)
    {
        this.fromScript = fromScript;
    }

    // Functions that scripts handed to the host (button handlers, callbacks) remember where they were defined
    // when released, so that a late call can name them; host lookups skip that cost.
    private readonly bool fromScript;

    /// <summary>Calls the function with no arguments.</summary>
    public bool Call()
    {
        if (!Begin(out int top)) return false;
        return State.EndCall(top, 0);
    }

    public bool Call<T1>(T1 a1)
    {
        if (!Begin(out int top)) return false;
        nint L = State.CurrentThread;
        LuaMarshal.Typed<T1>.Push(State, L, a1);
        return State.EndCall(top, 0);
    }

    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(out int top)) return false;
        nint L = State.CurrentThread;
        LuaMarshal.Typed<T1>.Push(State, L, a1);
        LuaMarshal.Typed<T2>.Push(State, L, a2);
        return State.EndCall(top, 0);
    }

    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out int top)) return false;
        nint L = State.CurrentThread;
        LuaMarshal.Typed<T1>.Push(State, L, a1);
        LuaMarshal.Typed<T2>.Push(State, L, a2);
        LuaMarshal.Typed<T3>.Push(State, L, a3);
        return State.EndCall(top, 0);
    }

    /// <summary>Calls the function with each value pushed by its run-time type.</summary>
    public bool Call(params object?[]? args)
    {
        if (!Begin(out int top)) return false;
        State.PushArguments(State.CurrentThread, args);
        return State.EndCall(top, 0);
    }

    /// <summary>Calls the function and converts its first result; the default on failure.</summary>
    public TResult? Invoke<TResult>() => Begin(out int top) ? State.EndCall<TResult>(top) : default;

    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        if (!Begin(out int top)) return default;
        LuaMarshal.Typed<T1>.Push(State, State.CurrentThread, a1);
        return State.EndCall<TResult>(top);
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        if (!Begin(out int top)) return default;
        nint L = State.CurrentThread;
        LuaMarshal.Typed<T1>.Push(State, L, a1);
        LuaMarshal.Typed<T2>.Push(State, L, a2);
        return State.EndCall<TResult>(top);
    }

    /// <summary>This function as a host delegate; the same Lua function gives equal delegates.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    /// <remarks>The delegate holds the Lua function on its own: disposing this reference does not break it.</remarks>
    public Delegate ToDelegate(Type delegateType)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction), "the Lua function was released");
        nint L = State.CurrentThread;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        try { return State.Delegates.Get(L, -1, delegateType); }
        finally { lua_pop(L, 1); }
    }

    /// <summary>The Lua function that <paramref name="made"/> was made from, or null for a delegate of host code.</summary>
    public static LuaFunction? SourceOf(Delegate made) => Sources.TryGetValue(made, out LuaFunction? source) ? source : null;

    internal Delegate DelegateOf(Type delegateType)
    {
        delegates ??= [];
        if (!delegates.TryGetValue(delegateType, out Delegate? made))
        {
            made = Binding.LuaDelegateFactory.Create(this, delegateType);
            delegates[delegateType] = made;
            Sources.AddOrUpdate(made, this);
        }
        return made;
    }

    internal bool BeginDelegateCall(out int top) => Begin(out top);

    private bool Begin(out int top)
    {
        if (IsAlive) return State.BeginCall(Reference, out top);
        top = 0;
        // A handler the host still calls every frame would otherwise fill the log and the error reports.
        if (releasedCallReported) return false;
        releasedCallReported = true;
        LuaLog.Error(releasedFrom == null
            ? "call of a released Lua function"
            : $"call of a released Lua function (defined at {releasedFrom})");
        return false;
    }

    private protected override void OnRelease()
    {
        if (fromScript) releasedFrom = State.DescribeFunction(Reference);
    }
}
