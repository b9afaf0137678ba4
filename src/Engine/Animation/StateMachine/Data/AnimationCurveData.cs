namespace LanternKit.Engine.Animation;

/// <summary>An authored curve: the object path below the animated object, the property channel and its keys.</summary>
public sealed class AnimationCurveData
{
    /// <summary>"/"-separated path of child names; empty for the animated object itself.</summary>
    public string Path { get; set; } = "";

    /// <summary>The channel, as <see cref="PropertyBindings"/> names it ("localPosition.x", "color.a").</summary>
    public string Property { get; set; } = "";

    /// <summary>Hold each key's value until the next (instead of interpolating linearly).</summary>
    public bool Constant { get; set; }

    /// <summary>Keys as [time in seconds, value] pairs, in time order.</summary>
    public List<float[]> Keys { get; set; } = [];
}
