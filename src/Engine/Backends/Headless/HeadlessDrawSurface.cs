using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Backends.Headless;

/// <summary>A drawing surface that keeps nothing but its size; text is measured as a fixed-pitch font of the given size would be.</summary>
internal sealed class HeadlessDrawSurface : IDrawSurface
{
    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void Clear(Color color)
    {
    }

    public void FillRectangle(float x, float y, float width, float height, Color color)
    {
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
    }

    public float MeasureText(string text, float fontSize) => text.Length * fontSize * 0.5f;
}
