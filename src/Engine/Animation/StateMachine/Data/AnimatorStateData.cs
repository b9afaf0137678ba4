namespace LanternKit.Engine.Animation;

/// <summary>An authored state: its clip, speed, tag and outgoing transitions.</summary>
public sealed class AnimatorStateData
{
    public string Name { get; set; } = "";

    /// <summary>Name of the clip the state plays; none makes an empty state.</summary>
    public string? Clip { get; set; }

    public float Speed { get; set; } = 1;

    public string? Tag { get; set; }

    public List<AnimatorTransitionData> Transitions { get; set; } = [];
}
