using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using Raylib_cs;
using Color = LanternKit.Engine.Core.Color;
using Material = LanternKit.Engine.Media.Textures.Material;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>Draws the layers' calls into the raylib window with the interface font; triangles go through rlgl's batch.</summary>
internal sealed class RaylibDrawSurface(UiFont font) : IDrawSurface, IDisposable
{
    // rlgl's default batch holds 8192 quads; a mesh is sent in chunks that fit it.
    private const int ChunkIndices = 3 * 4096;

    private readonly ClipStack clips = new();
    private readonly RaylibTextures textures = new();
    private GrayscaleShader? gray;
    private bool grayActive;

    public int Width => RaylibApi.GetScreenWidth();

    public int Height => RaylibApi.GetScreenHeight();

    public void BeginFrame()
    {
        textures.ReleaseDisposed();
        clips.Reset();
    }

    public void EndFrame()
    {
        SetGray(false);
        if (!clips.IsEmpty)
        {
            RaylibApi.EndScissorMode();
            clips.Reset();
        }
    }

    public void Clear(Color color) => RaylibApi.ClearBackground(RaylibBackend.ToRaylib(color));

    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        RaylibApi.DrawRectangleRec(new Raylib_cs.Rectangle(x, y, width, height), RaylibBackend.ToRaylib(color));

    public void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        RaylibApi.DrawTextEx(font.Font, text, RaylibBackend.Snap(position), fontSize, font.Spacing(fontSize), RaylibBackend.ToRaylib(color));

    public float MeasureText(string text, float fontSize) =>
        RaylibApi.MeasureTextEx(font.Font, text, fontSize, font.Spacing(fontSize)).X;

    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material)
    {
        if (!clips.IsEmpty && clips.Current.Width <= 0)
        {
            return;
        }
        var textureId = textures.Prepare(texture ?? Texture.White);
        SetGray(material?.Shader == MaterialShader.Grayscale);
        for (var start = 0; start < indices.Length; start += ChunkIndices)
        {
            var chunk = indices.Slice(start, Math.Min(ChunkIndices, indices.Length - start));
            Rlgl.CheckRenderBatchLimit(chunk.Length);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Triangles);
            foreach (var index in chunk)
            {
                ref readonly var v = ref vertices[index];
                Rlgl.Color4ub((byte)v.Rgba, (byte)(v.Rgba >> 8), (byte)(v.Rgba >> 16), (byte)(v.Rgba >> 24));
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void PushClip(float x, float y, float width, float height) => ApplyScissor(clips.Push(x, y, width, height));

    public void PopClip()
    {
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

    public void Dispose()
    {
        textures.Dispose();
        gray?.Dispose();
        font.Dispose();
    }

    private static void ApplyScissor(RectF rect) =>
        RaylibApi.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));

    private void SetGray(bool on)
    {
        if (on == grayActive)
        {
            return;
        }
        grayActive = on;
        if (on)
        {
            RaylibApi.BeginShaderMode((gray ??= new GrayscaleShader()).Shader);
        }
        else
        {
            RaylibApi.EndShaderMode();
        }
    }
}
