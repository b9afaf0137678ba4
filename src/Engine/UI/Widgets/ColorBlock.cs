/*
 * Holds state tints, a multiplier and a fade time as a plain value; DefaultColorBlock builds a
 * fresh copy from the property initializers.
 */
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>The tints of a widget's target graphic in each state, times a multiplier.</summary>
[Serializable]
public record struct ColorBlock
{
    /// <summary>
    /// Initializers run only through a constructor, so default(ColorBlock) and new array elements
    /// have ColorMultiplier and FadeDuration 0.
    /// </summary>
    public ColorBlock()
    {
    }

    public static ColorBlock DefaultColorBlock => new();

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public float ColorMultiplier { get; set; } = 1f;

    public float FadeDuration { get; set; } = 0.1f;
}
