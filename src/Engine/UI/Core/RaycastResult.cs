using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>A graphic hit by a screen point: its object, the graphic, its canvas, its rank (0 is top-most) and the point.</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Canvas Canvas, int Index, Vector2 ScreenPosition);
