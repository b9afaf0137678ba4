using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>
/// Draws the pose of the <see cref="SkeletonAnimation"/> on its object in the UI: each slot's attachment sprite at
/// the slot's offset, rotation and scale from the rectangle's pivot (one UI unit per sprite pixel), in the slot's
/// draw colour, with the material the animation names (the gray one when the skeleton is shown disabled).
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal)
    {
        [SkeletonAnimation.DefaultMaterialName] = new Material(SkeletonAnimation.DefaultMaterialName),
        [Material.GrayName] = Material.DefaultGray,
    };

    [RunTimeState] private readonly List<(Texture Page, int Start, int Count)> ranges = [];
    private SkeletonAnimation? animation;
    private SkeletonGraphicAsset? asset;
    private Texture? mainTexture;

    /// <summary>The animation whose pose is drawn: the object's own, added when missing.</summary>
    public SkeletonAnimation Animation => animation ??= SceneObject.GetComponent<SkeletonAnimation>() ?? SceneObject.AddComponent<SkeletonAnimation>();

    /// <summary>The skeleton and its sprites; setting it gives the animation its data (a fresh animation state).</summary>
    public SkeletonGraphicAsset? Asset
    {
        get => asset;
        set
        {
            asset = value;
            Animation.Data = value?.Data;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => mainTexture;

    internal override IReadOnlyList<(Texture Page, int Start, int Count)>? TextureRanges => ranges;

    /// <summary>The material of a name the animation gives: the built-in gray and skeleton materials, or a plain one of that name.</summary>
    public static Material MaterialNamed(string name)
    {
        if (!Materials.TryGetValue(name, out var material))
            Materials[name] = material = new Material(name);
        return material;
    }

    protected internal override void Awake()
    {
        base.Awake();
        _ = Animation;
        RaycastTarget = false;
    }

    // The animation has advanced in the update pass; the pose is drawn as it stands after it.
    protected internal override void LateUpdate()
    {
        var wanted = Animation.MaterialName;
        if (Material?.Name != wanted)
            Material = MaterialNamed(wanted);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ranges.Clear();
        mainTexture = null;
        if (asset is null || Animation.Data != asset.Data)
            return;
        var pose = Animation.Pose;
        for (int slot = 0; slot < pose.Length; slot++)
        {
            if (pose[slot].Attachment is not { } name || !asset.Attachments.TryGetValue(name, out var sprite))
                continue;
            int start = mesh.Indices.Count;
            AddPart(mesh, sprite, pose[slot], Multiply(Color, Animation.GetSlotDrawColor(slot)));
            if (ranges.Count > 0 && ranges[^1].Page == sprite.Texture)
                ranges[^1] = (sprite.Texture, ranges[^1].Start, ranges[^1].Count + 6);
            else
                ranges.Add((sprite.Texture, start, 6));
            mainTexture ??= sprite.Texture;
        }
    }

    private static void AddPart(MeshBuilder mesh, Sprite sprite, in SkeletonSlotPose pose, Color color)
    {
        float radians = pose.Rotation * MathF.PI / 180f;
        var place = Matrix3x2.CreateScale(pose.Scale) * Matrix3x2.CreateRotation(radians) * Matrix3x2.CreateTranslation(pose.Offset);
        var size = sprite.Rect.Size;
        int first = mesh.VertexCount;
        foreach (var (fx, fy) in Corners)
        {
            var local = new Vector2((fx - sprite.Pivot.X) * size.X, (fy - sprite.Pivot.Y) * size.Y);
            mesh.AddVertex(Vector2.Transform(local, place), color, sprite.UvAt(fx, fy));
        }
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first + 2, first + 3, first);
    }

    private static readonly (float X, float Y)[] Corners = [(0, 0), (0, 1), (1, 1), (1, 0)];

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
