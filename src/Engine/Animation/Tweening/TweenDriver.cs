using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>Runs the engine's tween runner once per frame, after ordinary per-frame calls, from a scene object that survives scene loads.</summary>
[ExecutionOrder(1000)]
internal sealed class TweenDriver : Component
{
    [field: RunTimeState] public TweenRunner Runner { get; } = new();

    protected internal override void Update()
    {
        var time = EngineRuntime.Current.Time;
        Runner.Update(time.DeltaTime, time.UnscaledDeltaTime);
    }

    protected internal override void OnDestroy() => Runner.KillAll();
}
