using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.Backends.Headless;

/// <summary>
/// A drawing surface that draws nothing: it keeps its size, the clip stack and counts of what was drawn, so tests
/// can see that a frame drew. Text is measured as a fixed-pitch font of the given size would be.
/// </summary>
public sealed class HeadlessDrawSurface : IDrawSurface
{
    private readonly ClipStack clips = new();

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Triangles drawn in the last frame.</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Triangle batches drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles drawn in the last frame with the gray material.</summary>
    public int GrayTrianglesDrawn { get; private set; }

    internal void BeginFrame(int width, int height)
    {
        Width = width;
        Height = height;
        TrianglesDrawn = 0;
        DrawCalls = 0;
        GrayTrianglesDrawn = 0;
        clips.Reset();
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

    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material)
    {
        if (!clips.IsEmpty && clips.Current.Width <= 0)
        {
            return;
        }
        DrawCalls++;
        TrianglesDrawn += indices.Length / 3;
        if (material?.Shader == MaterialShader.Grayscale)
        {
            GrayTrianglesDrawn += indices.Length / 3;
        }
    }

    public void PushClip(float x, float y, float width, float height) => clips.Push(x, y, width, height);

    public void PopClip() => clips.Pop();
}
