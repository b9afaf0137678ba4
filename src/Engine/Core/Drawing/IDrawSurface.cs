using System.Numerics;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.Core;

/// <summary>The 2-D drawing calls that render layers make on the frame being drawn, in window pixels.</summary>
public interface IDrawSurface
{
    int Width { get; }

    int Height { get; }

    void Clear(Color color);

    void FillRectangle(float x, float y, float width, float height, Color color);

    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>Width in pixels that <see cref="DrawText"/> would take for one line of text.</summary>
    float MeasureText(string text, float fontSize);

    /// <summary>Draws indexed triangles, textured when <paramref name="texture"/> is given (else plain colour), shaded by <paramref name="material"/>.</summary>
    void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material);

    /// <summary>Limits drawing to a rectangle (intersected with the current one) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(float x, float y, float width, float height);

    void PopClip();
}
