namespace LanternKit.Engine.Animation;

/// <summary>One float channel of an object's property ("localPosition.x", "color.a") that clips and tweens read and write.</summary>
public interface IAnimatedFloat
{
    /// <summary>The channel's current value.</summary>
    float Value { get; set; }
}
