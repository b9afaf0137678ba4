using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>An authored slot: its name, the attachment (image) it shows at rest and its colour.</summary>
public sealed class SkeletonSlotData
{
    public string Name { get; set; } = "";

    public string? Attachment { get; set; }

    /// <summary>RGBA, 0 to 1; white when not given.</summary>
    public float[]? Color { get; set; }

    internal Color RestColor => Color is { Length: 4 } c ? new Color(c[0], c[1], c[2], c[3]) : Core.Color.White;
}
