using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.UI;

/// <summary>The colour and alpha setters of UI graphics the scripts call.</summary>
internal static class UiColors
{
    public static void Set(Graphic? graphic, Color color)
    {
        if (graphic is not null)
        {
            graphic.Color = color;
        }
    }

    /// <summary>Colours every image at or below the object.</summary>
    public static void SetImages(SceneObject? obj, Color color)
    {
        foreach (var image in obj?.GetComponentsInChildren<Image>(includeInactive: true) ?? [])
        {
            image.Color = color;
        }
    }

    public static void SetAlpha(Graphic? graphic, float a)
    {
        if (graphic is not null)
        {
            graphic.Color = graphic.Color with { A = a };
        }
    }
}
