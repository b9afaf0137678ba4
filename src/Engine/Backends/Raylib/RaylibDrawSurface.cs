using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using Raylib_cs;
using Color = LanternKit.Engine.Core.Color;
using Material = LanternKit.Engine.Media.Textures.Material;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>Draws the layers' calls into the raylib window with the interface font; triangles go through a batch of their own.</summary>
internal sealed class RaylibDrawSurface(UiFont font) : IDrawSurface, IDisposable
{
    private readonly ClipStack clips = new();
    private readonly RaylibTextures textures = new();
    private readonly RaylibTriangleBatch triangles = new();
    private GrayscaleShader? gray;

    public int Width => RaylibApi.GetScreenWidth();

    public int Height => RaylibApi.GetScreenHeight();

    public void BeginFrame()
    {
        textures.ReleaseDisposed();
        clips.Reset();
        // UI meshes wind either way (a mirrored graphic flips them): draw both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        triangles.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (!clips.IsEmpty)
        {
            RaylibApi.EndScissorMode();
            clips.Reset();
        }
    }

    public void Clear(Color color)
    {
        triangles.Flush();
        RaylibApi.ClearBackground(RaylibBackend.ToRaylib(color));
    }

    public void FillRectangle(float x, float y, float width, float height, Color color)
    {
        triangles.Flush();
        RaylibApi.DrawRectangleRec(new Raylib_cs.Rectangle(x, y, width, height), RaylibBackend.ToRaylib(color));
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        triangles.Flush();
        RaylibApi.DrawTextEx(font.Font, text, RaylibBackend.Snap(position), fontSize, font.Spacing(fontSize), RaylibBackend.ToRaylib(color));
    }

    public float MeasureText(string text, float fontSize) =>
        RaylibApi.MeasureTextEx(font.Font, text, fontSize, font.Spacing(fontSize)).X;

    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material)
    {
        // A texture nobody has written yet is fully transparent (a render texture before its first frame).
        if ((!clips.IsEmpty && clips.Current.Width <= 0) || texture is { HasPixels: false })
        {
            return;
        }
        texture ??= Texture.White;
        if (!textures.IsCurrent(texture))
        {
            // Triangles already batched still sample the old pixels.
            triangles.Flush();
        }
        var textureId = textures.Prepare(texture);
        var shader = material?.Shader == MaterialShader.Grayscale ? (gray ??= new GrayscaleShader()).Shader : (Shader?)null;
        triangles.Add(vertices, indices, textureId, shader);
    }

    public void PushClip(float x, float y, float width, float height)
    {
        triangles.Flush();
        ApplyScissor(clips.Push(x, y, width, height));
    }

    public void PopClip()
    {
        triangles.Flush();
        if (!clips.Pop())
        {
            return;
        }
        if (clips.IsEmpty)
        {
            RaylibApi.EndScissorMode();
        }
        else
        {
            ApplyScissor(clips.Current);
        }
    }

    /// <summary>
    /// Draws once what a frame draws (a clip, a textured mesh, a rectangle, text) into the back buffer, which the
    /// first frame clears, and waits for the GL: a software renderer compiles its shaders at their first use, and
    /// a thread that opens the window beside the boot can pay for that instead of the first frame.
    /// </summary>
    public void WarmUp()
    {
        using var texture = new Texture(2, 2, [.. Enumerable.Repeat((byte)255, 16)], "warm-up");
        DrawVertex[] quad =
        [
            new(new Vector2(0, 0), new Vector2(0, 0), uint.MaxValue), new(new Vector2(2, 0), new Vector2(1, 0), uint.MaxValue),
            new(new Vector2(2, 2), new Vector2(1, 1), uint.MaxValue), new(new Vector2(0, 2), new Vector2(0, 1), uint.MaxValue),
        ];
        BeginFrame();
        PushClip(0, 0, 2, 2);
        DrawTriangles(quad, [0, 1, 2, 0, 2, 3], texture, null);
        FillRectangle(0, 0, 1, 1, Color.White);
        DrawText("A", Vector2.Zero, 12, Color.White);
        PopClip();
        EndFrame();
        GlxContext.Finish();
    }

    public void Dispose()
    {
        triangles.Dispose();
        textures.Dispose();
        gray?.Dispose();
        font.Dispose();
    }

    private static void ApplyScissor(RectF rect) =>
        RaylibApi.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));

}
