namespace LanternKit.Engine.Animation;

/// <summary>An authored key of a slot timeline: time, offset, rotation, scale, alpha and the attachment shown from then on.</summary>
public sealed class SkeletonKeyData
{
    public float Time { get; set; }

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Degrees.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    public float Alpha { get; set; } = 1;

    /// <summary>Image shown in the slot from this key on; null keeps the previous one.</summary>
    public string? Attachment { get; set; }
}
