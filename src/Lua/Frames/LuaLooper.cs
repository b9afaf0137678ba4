using LanternKit.Engine.Core;

namespace LanternKit.Lua.Frames;

/// <summary>The per-frame driver: once given a state, raises its update, late-update and fixed-step events every frame.</summary>
public sealed class LuaLooper : Component
{
    /// <summary>The state whose frame events are raised; null stops the events.</summary>
    public LuaState? State { get; set; }

    protected override void Update()
    {
        if (State is { IsDisposed: false, IsStarted: true } state) state.RaiseUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (State is { IsDisposed: false, IsStarted: true } state) state.RaiseLateUpdate();
    }

    protected override void FixedUpdate()
    {
        if (State is { IsDisposed: false, IsStarted: true } state) state.RaiseFixedUpdate(Time.FixedDeltaTime);
    }

    protected override void OnDestroy() => State = null;
}
