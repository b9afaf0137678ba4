using System.Numerics;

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
}
