namespace LanternKit.Engine.Animation;

/// <summary>A transition to <see cref="Destination"/>: after an exit time and/or when every condition holds, blending over <see cref="Duration"/> seconds.</summary>
public sealed class AnimatorTransition(AnimatorState destination, bool hasExitTime, float exitTime, float duration, float offset, AnimatorCondition[] conditions)
{
    public AnimatorState Destination { get; } = destination;

    public bool HasExitTime { get; } = hasExitTime;

    public float ExitTime { get; } = exitTime;

    public float Duration { get; } = Math.Max(0, duration);

    public float Offset { get; } = offset;

    public IReadOnlyList<AnimatorCondition> Conditions { get; } = conditions;
}
