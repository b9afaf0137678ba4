using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Put on a canvas so that the event system hit-tests its graphics; without one (or disabled) the canvas ignores the pointer.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Skips graphics facing away (mirrored by a negative scale).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
