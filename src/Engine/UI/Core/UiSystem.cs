using System.Numerics;
using System.Runtime.CompilerServices;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>
/// The UI of one engine runtime: its canvases, the layout pass, hit testing and the render layer that draws them.
/// Made on first use and drawn after the game's own layers (order <see cref="RenderOrder"/>).
/// </summary>
public sealed class UiSystem : IRenderLayer
{
    public const int RenderOrder = 100;

    private static readonly ConditionalWeakTable<EngineRuntime, UiSystem> Systems = new();

    private readonly EngineRuntime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<RaycastResult> invisibleHits = [];
    // Consecutive graphics with one texture, material and clip go to the surface as one batch.
    private DrawVertex[] vertexBuffer = new DrawVertex[16384];
    private int[] indexBuffer = new int[32768];
    private int batchVertices;
    private int batchIndices;
    private Texture? batchTexture;
    private Material? batchMaterial;
    private Texture? lastTexture;
    private int refreshedFrame = -1;
    private int refreshedChangeCount = -1;
    private Vector2 refreshedScreen;
    private bool warnedNoEventSystem;

    private UiSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddRenderLayer(this);
    }

    /// <summary>The UI of the running engine.</summary>
    public static UiSystem Current => For(EngineRuntime.Current);

    public int Order => RenderOrder;

    /// <summary>Root canvases in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Rectangles recomputed by the last layout pass over every canvas.</summary>
    public int LastRecomputedCount { get; private set; }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int LastDrawnGraphics { get; private set; }

    public static UiSystem For(EngineRuntime runtime) => Systems.GetValue(runtime, static r => new UiSystem(r));

    internal static UiSystem For(SceneObject sceneObject) => For(sceneObject.Runtime);

    /// <summary>Runs the layout pass of every canvas; an unchanged UI in an unchanged window costs almost nothing.</summary>
    public void Refresh()
    {
        var screen = new Vector2(runtime.Screen.Width, runtime.Screen.Height);
        LastRecomputedCount = 0;
        foreach (var canvas in canvases)
        {
            canvas.Pass.Run(canvas, screen);
            LastRecomputedCount += canvas.Pass.RecomputedCount;
        }
        refreshedFrame = runtime.Time.FrameCount;
        refreshedChangeCount = RectTransform.ChangeCount;
        refreshedScreen = screen;
    }

    /// <summary>Runs the layout pass unless it already ran this frame with nothing changed since.</summary>
    public void EnsureFresh()
    {
        if (refreshedFrame != runtime.Time.FrameCount || refreshedChangeCount != RectTransform.ChangeCount ||
            refreshedScreen != new Vector2(runtime.Screen.Width, runtime.Screen.Height))
        {
            Refresh();
        }
    }

    /// <summary>
    /// The graphics under a screen point (pixels from the bottom-left), top-most first, except that graphics which
    /// draw nothing come after every visible one of their canvas: an invisible tap area gets only the taps no visible
    /// control of its screen takes, whatever its place in the drawing order, and still covers the canvases below.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        EnsureFresh();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (canvas.SceneObject.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true })
            {
                continue;
            }
            var items = canvas.Pass.Items;
            invisibleHits.Clear();
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                var graphic = item.Graphic;
                if (!graphic.RaycastTarget || !item.BlocksRaycasts || graphic.IsDestroyed || !graphic.IsActiveAndEnabled)
                {
                    continue;
                }
                if (item.HasClip && !item.Clip.Contains(screenPoint))
                {
                    continue;
                }
                if (graphic.Raycast(screenPoint, null))
                {
                    (item.DrawsNothing ? invisibleHits : results).Add(new RaycastResult(graphic.SceneObject, graphic, canvas, 0, screenPoint));
                }
            }
            results.AddRange(invisibleHits);
        }
        for (var i = 0; i < results.Count; i++)
        {
            results[i] = results[i] with { Index = i };
        }
    }

    public void Draw(IDrawSurface surface)
    {
        EnsureFresh();
        WarnOnceWithoutEventSystem();
        LastDrawnGraphics = 0;
        lastTexture = null;
        batchIndices = 0;
        batchVertices = 0;
        var height = surface.Height;
        foreach (var canvas in canvases)
        {
            var clipped = false;
            var clip = default(RectF);
            foreach (var item in canvas.Pass.Items)
            {
                var graphic = item.Graphic;
                // A graphic of colour alpha 0 draws nothing, though it still takes hits (a full-screen tap area).
                if (graphic.IsDestroyed || item.DrawsNothing)
                {
                    continue;
                }
                if (item.HasClip != clipped || (item.HasClip && item.Clip != clip))
                {
                    Flush(surface);
                    if (clipped)
                    {
                        surface.PopClip();
                    }
                    clipped = item.HasClip;
                    clip = item.Clip;
                    if (clipped)
                    {
                        surface.PushClip(clip.X, height - clip.YMax, clip.Width, clip.Height);
                    }
                }
                graphic.UpdateMesh();
                DrawGraphic(surface, graphic, item.Alpha, height);
            }
            Flush(surface);
            if (clipped)
            {
                surface.PopClip();
            }
        }
    }

    // A press on a UI with no event system to route it is the usual reason "the buttons do nothing".
    private void WarnOnceWithoutEventSystem()
    {
        if (warnedNoEventSystem || !runtime.Input.WasPointerPressed || EventSystem.Current is not null || canvases.Count == 0)
        {
            return;
        }
        warnedNoEventSystem = true;
        EventSystem.CheckPresent("UI");
    }

    internal void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas) && canvas.IsRootCanvas)
        {
            canvases.Add(canvas);
            SortCanvases();
        }
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    internal void SortCanvases()
    {
        // Stable: canvases of equal order keep the order they were enabled in.
        var sorted = canvases.OrderBy(c => c.SortingOrder).ToList();
        canvases.Clear();
        canvases.AddRange(sorted);
    }

    private void DrawGraphic(IDrawSurface surface, Graphic graphic, float alpha, int height)
    {
        var mesh = graphic.Mesh;
        var vertices = mesh.VertexSpan;
        var indices = mesh.IndexSpan;
        if (indices.Length == 0)
        {
            return;
        }
        var ranges = graphic.TextureRanges;
        var texture = ranges is { Count: > 0 } ? null : graphic.MainTexture;
        Vector2? solidUv = null;
        if (ranges is null && texture is null)
        {
            // A plain fill samples a white texel: of the texture drawn last when it has one, so the batch goes on.
            texture = lastTexture?.SolidUv is not null && !lastTexture.IsDisposed ? lastTexture : Texture.White;
            solidUv = texture.SolidUv;
        }
        if (batchIndices == 0)
        {
            batchVertices = 0;
        }
        else if (batchVertices + vertices.Length > 65536)
        {
            Flush(surface);
            batchVertices = 0;
        }
        if (vertexBuffer.Length < batchVertices + vertices.Length)
        {
            Array.Resize(ref vertexBuffer, Math.Max(batchVertices + vertices.Length, vertexBuffer.Length * 2));
        }
        var first = batchVertices;
        var matrix = graphic.RectTransform.LocalToWorld;
        var tint = graphic.Tint;
        var plain = tint == Color.White && alpha >= 1f;
        var packed = mesh.PackedColorSpan;
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            var world = Vector2.Transform(v.Position, matrix);
            uint rgba;
            if (plain)
            {
                rgba = packed[i];
            }
            else
            {
                var c = v.Color;
                rgba = DrawVertex.Pack(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha));
            }
            vertexBuffer[first + i] = new DrawVertex(new Vector2(world.X, height - world.Y), solidUv ?? v.Uv, rgba);
        }
        batchVertices += vertices.Length;
        var material = graphic.MaterialForRendering;
        if (ranges is { Count: > 0 })
        {
            // A text's glyphs may sit on several atlas pages, a skeleton's parts on several pictures: one batch per texture.
            for (var i = 0; i < ranges.Count; i++)
            {
                var (page, start, count) = ranges[i];
                Append(surface, indices.Slice(start, count), first, page, material);
            }
        }
        else
        {
            Append(surface, indices, first, texture ?? Texture.White, material);
        }
        LastDrawnGraphics++;
    }

    /// <summary>Adds triangles (indices relative to <paramref name="first"/>) to the batch, sending the batch first when it draws differently.</summary>
    private void Append(IDrawSurface surface, ReadOnlySpan<int> indices, int first, Texture texture, Material material)
    {
        if (batchIndices > 0 && (texture != batchTexture || material != batchMaterial))
        {
            Flush(surface);
        }
        batchTexture = texture;
        batchMaterial = material;
        lastTexture = texture;
        if (indexBuffer.Length < batchIndices + indices.Length)
        {
            Array.Resize(ref indexBuffer, Math.Max(batchIndices + indices.Length, indexBuffer.Length * 2));
        }
        for (var i = 0; i < indices.Length; i++)
        {
            indexBuffer[batchIndices + i] = first + indices[i];
        }
        batchIndices += indices.Length;
    }

    /// <summary>Sends the batch's triangles; the vertices stay for the graphic being added.</summary>
    private void Flush(IDrawSurface surface)
    {
        if (batchIndices > 0)
        {
            surface.DrawTriangles(vertexBuffer.AsSpan(0, batchVertices), indexBuffer.AsSpan(0, batchIndices), batchTexture, batchMaterial);
        }
        batchIndices = 0;
    }
}
