using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Sets its canvas's scale factor: fixed, from a reference resolution matched by width (0) or height (1) or between, or so that the whole reference fits (expand).</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScalerMode UiScaleMode { get; set; } = CanvasScalerMode.ConstantPixelSize;

    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 matches the reference width, 1 its height; values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor for a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == CanvasScalerMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }
        if (UiScaleMode == CanvasScalerMode.Expand)
        {
            return Math.Min(Math.Max(1, screenWidth) / ReferenceResolution.X, Math.Max(1, screenHeight) / ReferenceResolution.Y);
        }
        var logWidth = MathF.Log2(Math.Max(1, screenWidth) / ReferenceResolution.X);
        var logHeight = MathF.Log2(Math.Max(1, screenHeight) / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
