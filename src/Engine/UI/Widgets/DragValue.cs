using System.Numerics;

namespace LanternKit.Engine.UI;

/// <summary>Turns a pointer position into a 0–1 value along a rectangle in a direction (sliders and scrollbars).</summary>
internal static class DragValue
{
    public static float At(RectTransform area, Vector2 screenPoint, SliderDirection direction)
    {
        if (!area.TryWorldToLocal(screenPoint, out var local))
        {
            return 0f;
        }
        var rect = area.Rect;
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var t = vertical
            ? (rect.Height > 0 ? (local.Y - rect.Y) / rect.Height : 0f)
            : (rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        return direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1f - t : t;
    }

    /// <summary>Places a fill or handle rectangle for a value: fills stretch from the start, handles sit at the value.</summary>
    public static void Place(RectTransform? fill, RectTransform? handle, float start, float end, SliderDirection direction)
    {
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (reversed)
        {
            (start, end) = (1f - end, 1f - start);
        }
        if (fill is not null)
        {
            fill.AnchorMin = vertical ? new Vector2(0, reversed ? start : 0) : new Vector2(reversed ? start : 0, 0);
            fill.AnchorMax = vertical ? new Vector2(1, reversed ? 1 : end) : new Vector2(reversed ? 1 : end, 1);
        }
        if (handle is not null)
        {
            handle.AnchorMin = vertical ? new Vector2(0, start) : new Vector2(start, 0);
            handle.AnchorMax = vertical ? new Vector2(1, end) : new Vector2(end, 1);
        }
    }
}
