using System.Numerics;

namespace LanternKit.Engine.UI;

/// <summary>A component on a graphic's object that narrows where the graphic counts as hit (a chart's polygon, a shaped button).</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>True when a point of the screen (pixels from the bottom-left corner) hits; <paramref name="eventCamera"/> is null on overlay canvases.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
