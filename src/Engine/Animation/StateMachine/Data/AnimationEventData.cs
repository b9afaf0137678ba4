namespace LanternKit.Engine.Animation;

/// <summary>An authored clip event: a function name called on the animated object's receivers at a time.</summary>
public sealed class AnimationEventData
{
    public float Time { get; set; }

    public string Function { get; set; } = "";

    public string? StringParameter { get; set; }

    public int IntParameter { get; set; }

    public float FloatParameter { get; set; }
}
