using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// The rectangle of a UI object: anchors in its parent's rectangle, a pivot, a position of the pivot from the
/// anchors and a size added to the anchors' span. UI space is y-up; world space is window pixels from the
/// bottom-left corner. The canvas's layout pass turns these fields into the rectangle and the world matrix.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector3 writtenPosition;
    private Vector3 seenScale = Vector3.One;
    private Quaternion seenRotation = Quaternion.Identity;

    /// <summary>Grows on every change of any rectangle, so an unchanged canvas skips its layout.</summary>
    internal static int ChangeCount;

    private int rolesCount = -1;
    private Component? rolesLast;

    // What the layout pass needs of the object's other components, looked up again only when they change.
    internal Graphic? RoleGraphic { get; private set; }

    internal CanvasGroup? RoleGroup { get; private set; }

    internal RectMask2D? RoleMask { get; private set; }

    internal LayoutGroup? RoleLayout { get; private set; }

    internal ContentSizeFitter? RoleFitter { get; private set; }

    internal ProportionLimit? RoleProportionLimit { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>Position of the pivot from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Size added to the span between the anchors (the plain size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>Bottom-left corner relative to the anchors' bottom-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = sizeDelta - offset;
            AnchoredPosition = anchoredPosition + offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Top-right corner relative to the anchors' top-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = sizeDelta + offset;
            AnchoredPosition = anchoredPosition + offset * pivot;
        }
    }

    /// <summary>The rectangle in local space (pivot at the origin), as of the last layout.</summary>
    public RectF Rect { get; private set; }

    /// <summary>Local space to world space (window pixels, y-up), as of the last layout.</summary>
    public Matrix3x2 LocalToWorld { get; private set; } = Matrix3x2.Identity;

    /// <summary>True when a field changed since the last layout.</summary>
    public bool IsDirty { get; private set; } = true;

    /// <summary>Changes of rectangle or world matrix seen by layout passes; graphics rebuild when theirs moves on.</summary>
    internal int LayoutVersion { get; private set; }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), LocalToWorld);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), LocalToWorld);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), LocalToWorld);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), LocalToWorld);
    }

    /// <summary>Axis-aligned bounds of the rectangle in world space.</summary>
    public RectF WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>A world point in this rectangle's local space; false when the matrix cannot be inverted (a zero scale).</summary>
    public bool TryWorldToLocal(Vector2 world, out Vector2 local)
    {
        if (Matrix3x2.Invert(LocalToWorld, out var inverse))
        {
            local = Vector2.Transform(world, inverse);
            return true;
        }
        local = default;
        return false;
    }

    /// <summary>Sets the size along one axis (0 = width, 1 = height) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRectSize();
        var span = (anchorMax - anchorMin) * parentSize;
        SizeDelta = axis == 0 ? sizeDelta with { X = size - span.X } : sizeDelta with { Y = size - span.Y };
    }

    /// <summary>The rectangle of this object's parent, or null at a canvas root.</summary>
    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The rectangle of a scene object (usually its second component, right after the transform), or null.</summary>
    internal static RectTransform? Of(SceneObject sceneObject)
    {
        var components = sceneObject.Components as List<Component>;
        return components is { Count: > 1 } && components[1] is RectTransform { IsDestroyed: false } rect ? rect : sceneObject.GetComponent<RectTransform>();
    }

    internal void RefreshRoles()
    {
        // The scene object's list is a List underneath; reading it without the interface keeps the walk cheap.
        var components = SceneObject.Components as List<Component> ?? [.. SceneObject.Components];
        if (components.Count == rolesCount && components[^1] == rolesLast)
        {
            return;
        }
        rolesCount = components.Count;
        rolesLast = components[^1];
        RoleGraphic = null;
        RoleGroup = null;
        RoleMask = null;
        RoleLayout = null;
        RoleFitter = null;
        RoleProportionLimit = null;
        foreach (var component in components)
        {
            switch (component)
            {
                case Graphic graphic:
                    RoleGraphic ??= graphic;
                    break;
                case CanvasGroup group:
                    RoleGroup ??= group;
                    break;
                case RectMask2D mask:
                    RoleMask ??= mask;
                    break;
                case LayoutGroup layout:
                    RoleLayout ??= layout;
                    break;
                case ContentSizeFitter fitter:
                    RoleFitter ??= fitter;
                    break;
                case ProportionLimit limit:
                    RoleProportionLimit ??= limit;
                    break;
            }
        }
    }

    // An object shown again is laid out again: its parent may have changed while it was hidden, and the frame's
    // draw list must take it in (or leave it out) even when the pass already ran in this frame.
    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => ChangeCount++;

    internal void MarkDirty()
    {
        IsDirty = true;
        ChangeCount++;
    }

    /// <summary>
    /// Picks up changes made through the transform (position, scale, rotation): a moved local position moves the
    /// anchored position by the same amount. True when anything changed.
    /// </summary>
    internal bool AbsorbTransformChanges()
    {
        var transform = Transform;
        var changed = false;
        if (transform.LocalPosition != writtenPosition)
        {
            var delta = transform.LocalPosition - writtenPosition;
            anchoredPosition += new Vector2(delta.X, delta.Y);
            writtenPosition = transform.LocalPosition;
            changed = true;
        }
        if (transform.LocalScale != seenScale || transform.LocalRotation != seenRotation)
        {
            seenScale = transform.LocalScale;
            seenRotation = transform.LocalRotation;
            changed = true;
        }
        return changed;
    }

    /// <summary>Computes the rectangle and world matrix from the parent's (the layout pass calls it top-down).</summary>
    internal void Recompute(RectF parentRect, Matrix3x2 parentToWorld)
    {
        var parentSize = parentRect.Size;
        var anchorMinPoint = parentRect.Min + anchorMin * parentSize;
        var anchorMaxPoint = parentRect.Min + anchorMax * parentSize;
        var size = anchorMaxPoint - anchorMinPoint + sizeDelta;
        var pivotPoint = anchorMinPoint + (anchorMaxPoint - anchorMinPoint) * pivot + anchoredPosition;
        SetLocal(new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y), pivotPoint, parentToWorld);
    }

    /// <summary>Places a canvas root: its rectangle fills the screen in canvas units, scaled to pixels.</summary>
    internal void SetAsRoot(Vector2 size, float scale, Vector2 screenSize)
    {
        if (anchorMin != Vector2.Zero || anchorMax != Vector2.Zero || pivot != new Vector2(0.5f) || sizeDelta != size)
        {
            anchorMin = anchorMax = Vector2.Zero;
            pivot = new Vector2(0.5f);
            sizeDelta = size;
            anchoredPosition = size / 2f;
            IsDirty = true;
        }
        var world = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(screenSize / 2f);
        if (IsDirty || world != LocalToWorld)
        {
            Rect = new RectF(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
            LocalToWorld = world;
            LayoutVersion++;
        }
        IsDirty = false;
    }

    private void SetLocal(RectF rect, Vector2 pivotPoint, Matrix3x2 parentToWorld)
    {
        var transform = Transform;
        var scale = transform.LocalScale;
        var q = transform.LocalRotation;
        var angle = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
        var local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPoint);
        var world = local * parentToWorld;
        if (rect != Rect || world != LocalToWorld)
        {
            Rect = rect;
            LocalToWorld = world;
            LayoutVersion++;
        }
        writtenPosition = new Vector3(pivotPoint, transform.LocalPosition.Z);
        transform.LocalPosition = writtenPosition;
        seenScale = scale;
        seenRotation = q;
        IsDirty = false;
    }

    private Vector2 ParentRectSize() => ParentRect?.Rect.Size ?? Vector2.Zero;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        MarkDirty();
    }
}
