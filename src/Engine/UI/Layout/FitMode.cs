namespace LanternKit.Engine.UI;

/// <summary>Whether a size fitter sets one axis of its rectangle.</summary>
public enum FitMode
{
    Unconstrained,

    /// <summary>The content's preferred size (a layout group's or a text's).</summary>
    PreferredSize,
}
