using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Conversions between screen points, world points and rectangles' local spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// A screen point (pixels from the bottom-left) in a rectangle's local space. Overlay canvases need no camera;
    /// a camera given for such a canvas is not used.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        UiSystem.Current.EnsureFresh();
        return rect.TryWorldToLocal(screenPoint, out localPoint);
    }

    /// <summary>True when a screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point as a screen point through a camera; without one the point's x and y are taken as they are.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }
}
