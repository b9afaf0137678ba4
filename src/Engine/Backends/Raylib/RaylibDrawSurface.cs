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
    // rlgl's default batch holds 8192 quads; a mesh is sent in chunks of triangles that fit it.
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
        // UI meshes wind either way (a mirrored graphic flips them): draw both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        SetGray(false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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
        // A texture nobody has written yet is fully transparent (a render texture before its first frame).
        if ((!clips.IsEmpty && clips.Current.Width <= 0) || texture is { HasPixels: false })
        {
            return;
        }
        var textureId = textures.Prepare(texture ?? Texture.White);
        SetGray(material?.Shader == MaterialShader.Grayscale);
        // rlgl's batch stays in quad mode (as raylib's own shapes and text keep it; switching modes resets a batch
        // entry's texture): a triangle pair of the form (a, b, c, c, d, a) goes in as one quad, any other triangle
        // as a quad with its last corner repeated. The colour is sent only when it changes.
        for (var start = 0; start + 2 < indices.Length; start += ChunkIndices)
        {
            var chunk = indices.Slice(start, Math.Min(ChunkIndices, indices.Length - start));
            Rlgl.CheckRenderBatchLimit(chunk.Length / 3 * 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            var color = ~vertices[chunk[0]].Rgba;
            var i = 0;
            while (i + 2 < chunk.Length)
            {
                int a = chunk[i], b = chunk[i + 1], c = chunk[i + 2];
                if (i + 5 < chunk.Length && chunk[i + 3] == c && chunk[i + 5] == a)
                {
                    Emit(in vertices[a], ref color);
                    Emit(in vertices[b], ref color);
                    Emit(in vertices[c], ref color);
                    Emit(in vertices[chunk[i + 4]], ref color);
                    i += 6;
                }
                else
                {
                    Emit(in vertices[a], ref color);
                    Emit(in vertices[b], ref color);
                    Emit(in vertices[c], ref color);
                    Emit(in vertices[c], ref color);
                    i += 3;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Emit(in DrawVertex v, ref uint color)
    {
        if (v.Rgba != color)
        {
            color = v.Rgba;
            Rlgl.Color4ub((byte)color, (byte)(color >> 8), (byte)(color >> 16), (byte)(color >> 24));
        }
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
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
