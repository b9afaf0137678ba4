namespace LanternKit.Engine.Animation;

/// <summary>An authored transition: its destination state, exit time, blend duration and conditions.</summary>
public sealed class AnimatorTransitionData
{
    /// <summary>Name of the destination state in the same layer.</summary>
    public string To { get; set; } = "";

    /// <summary>Wait for <see cref="ExitTime"/> of the source state (every pass of a looping one).</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state at which the transition may start.</summary>
    public float ExitTime { get; set; } = 1;

    /// <summary>Seconds over which the two states blend.</summary>
    public float Duration { get; set; }

    /// <summary>Normalised time the destination state starts at.</summary>
    public float Offset { get; set; }

    public List<AnimatorConditionData> Conditions { get; set; } = [];
}
