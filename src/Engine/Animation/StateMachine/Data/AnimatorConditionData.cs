namespace LanternKit.Engine.Animation;

/// <summary>An authored transition condition: a parameter, a test and a threshold.</summary>
public sealed class AnimatorConditionData
{
    public string Parameter { get; set; } = "";

    public AnimatorConditionMode Mode { get; set; }

    public float Threshold { get; set; }
}
