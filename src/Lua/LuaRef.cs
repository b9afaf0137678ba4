namespace LanternKit.Lua;

/// <summary>A host-held reference to a Lua value; a released reference (or one whose state is closed) compares equal to null.</summary>
public abstract class LuaRef : IDisposable
{
    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    /// <summary>The state the referenced value lives in.</summary>
    public LuaState State { get; }

    internal int Reference { get; private set; }

    /// <summary>True while the reference holds a live Lua value.</summary>
    public bool IsAlive => Reference > 0 && !State.IsDisposed;

    /// <summary>Releases the Lua value; the reference then tests as absent. Main thread only.</summary>
    public void Dispose()
    {
        if (Reference <= 0) return;
        OnRelease();
        State.Release(Reference);
        Reference = 0;
        GC.SuppressFinalize(this);
    }

    private protected virtual void OnRelease() { }

    // A forgotten reference is released by the state on its thread, at its next call.
    ~LuaRef()
    {
        if (Reference > 0) State.ReleaseLater(Reference);
    }

    public static bool operator ==(LuaRef? a, LuaRef? b)
    {
        bool aliveA = a is not null && a.IsAlive;
        bool aliveB = b is not null && b.IsAlive;
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(LuaRef? a, LuaRef? b) => !(a == b);

    public static implicit operator bool(LuaRef? r) => r is not null && r.IsAlive;

    public override bool Equals(object? obj) => obj is LuaRef other ? this == other : obj is null && !IsAlive;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
