using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// Stretches its rectangle over its parent but never wider than <see cref="MaxAspect"/> times the parent's height,
/// centred: a portrait screen keeps its shape in a landscape window, with bars at the sides (pillarboxing).
/// </summary>
public sealed class ProportionLimit : Component
{
    /// <summary>The widest width-to-height ratio the rectangle takes; 0 or less leaves it the parent's width.</summary>
    public float MaxAspect { get; set; } = 0.75f;

    internal void Apply(RectTransform rect, RectF parent)
    {
        var width = MaxAspect > 0 ? Math.Min(parent.Width, parent.Height * MaxAspect) : parent.Width;
        rect.AnchorMin = new(0, 0);
        rect.AnchorMax = new(1, 1);
        rect.Pivot = new(0.5f, 0.5f);
        rect.AnchoredPosition = default;
        rect.SizeDelta = new(width - parent.Width, 0);
    }
}
