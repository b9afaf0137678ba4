using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Clips the drawing and the hit tests of everything below it to its own rectangle (a scroll view's viewport).</summary>
public sealed class RectMask2D : Component
{
}
