using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>
/// A drawable UI element: a colour, a material, a hit-test flag and a maskable flag. It builds its mesh when
/// something about it changed and keeps it; drawing reuses the mesh, so an unchanged graphic costs no rebuild.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private Material? material;
    private RectTransform? rectTransform;
    private bool verticesDirty = true;
    private RectF builtRect;

    /// <summary>Mesh rebuilds of all graphics since start-up; benchmarks and tests read it.</summary>
    public static long MeshRebuildCount { get; private set; }

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The material given to this graphic; null means the default UI material.</summary>
    public Material? Material
    {
        get => material;
        set => material = value;
    }

    /// <summary>The material drawing uses.</summary>
    public Material MaterialForRendering => material ?? Material.DefaultUI;

    /// <summary>Whether the graphic is a hit-test target.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether masks and clipping rectangles above it apply.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>The texture the mesh samples; null draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>
    /// Index ranges of the mesh that sample different textures (a text's atlas pages, a skeleton's attachments), in
    /// drawing order; null or empty when the whole mesh samples <see cref="MainTexture"/>.
    /// </summary>
    internal virtual IReadOnlyList<(Texture Page, int Start, int Count)>? TextureRanges => null;

    /// <summary>A transient colour multiplier (a widget's highlight or press), applied when drawing without a rebuild.</summary>
    public Color Tint { get; private set; } = Color.White;

    public RectTransform RectTransform => rectTransform ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The mesh of the last rebuild, in local space.</summary>
    [field: RunTimeState] public MeshBuilder Mesh { get; } = new();

    /// <summary>Asks for a mesh rebuild before the next draw.</summary>
    public void SetVerticesDirty() => verticesDirty = true;

    public void SetAllDirty() => verticesDirty = true;

    /// <summary>Sets the tint a widget transition asks for (the fade is immediate).</summary>
    public void CrossFadeColor(Color target, float duration) => Tint = target;

    /// <summary>True when a point of the screen (pixels from the bottom-left) falls inside the rectangle and passes the object's filters.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransform.TryWorldToLocal(screenPoint, out var local) || !RectTransform.Rect.Contains(local))
        {
            return false;
        }
        foreach (var component in SceneObject.Components)
        {
            if (component is ICanvasRaycastFilter filter && component.IsActiveAndEnabled && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Builds the mesh in local space. The default is the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh) => mesh.AddQuad(RectTransform.Rect, new RectF(0, 0, 1, 1), Color);

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => SetVerticesDirty();

    /// <summary>Rebuilds the mesh when dirty or when the rectangle changed size; true when it did.</summary>
    internal bool UpdateMesh()
    {
        var rect = RectTransform.Rect;
        if (!verticesDirty && rect == builtRect)
        {
            return false;
        }
        verticesDirty = false;
        builtRect = rect;
        Mesh.Clear();
        OnPopulateMesh(Mesh);
        MeshRebuildCount++;
        return true;
    }
}
