namespace LanternKit.Engine.UI;

/// <summary>How a canvas scaler picks the canvas's scale factor.</summary>
public enum CanvasScalerMode
{
    /// <summary>A fixed factor.</summary>
    ConstantPixelSize,

    /// <summary>Scales a reference resolution to the screen, matching its width, its height or a mix.</summary>
    ScaleWithScreenSize,

    /// <summary>Scales by the smaller of the width and height ratios, so the whole reference resolution lies inside the screen.</summary>
    Expand,
}
