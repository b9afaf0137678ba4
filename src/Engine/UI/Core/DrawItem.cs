using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>One graphic in a canvas's draw order, with what its ancestors give it: group alpha, raycast blocking and clip.</summary>
internal readonly record struct DrawItem(Graphic Graphic, float Alpha, bool BlocksRaycasts, bool HasClip, RectF Clip)
{
    /// <summary>True when the graphic puts nothing on screen (colour or group alpha 0), like a full-screen tap area.</summary>
    public bool DrawsNothing => Alpha <= 0f || Graphic.Color.A <= 0f;
}
