namespace LanternKit.Engine.Animation;

/// <summary>An authored animator parameter with its default value.</summary>
public sealed class AnimatorParameterData
{
    public string Name { get; set; } = "";

    public AnimatorParameterType Type { get; set; }

    /// <summary>Default of a float parameter, or of an int one (truncated), or of a bool one (non-zero is set).</summary>
    public float Default { get; set; }
}
