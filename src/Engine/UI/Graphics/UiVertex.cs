using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>A mesh corner of a UI graphic in its local space (y-up, pivot at the origin), with a texture coordinate (v from the top) and a colour.</summary>
public record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);
