/*
 * Run empties the item list, sizes the root from the screen and its scale, then starts a
 * depth-first walk. Visit brings one node's rectangle up to date and hands over to VisitContents,
 * which records the graphic and calls Visit for the children. Alpha, hit blocking and clip travel
 * down as arguments, so siblings cannot affect each other. Rectangles are recomputed only on
 * change, but the items are rebuilt on each run.
 */
using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// The layout pass of one canvas: walks its tree top-down, recomputes the rectangles that changed (dirty flags),
/// lets layout groups and size fitters place children, and records the graphics in draw order.
/// </summary>
internal sealed class CanvasPass
{
    private readonly List<DrawItem> items = [];

    public IReadOnlyList<DrawItem> Items => items;

    /// <summary>Rectangles recomputed by the last pass.</summary>
    public int RecomputedCount { get; private set; }

    public void Run(Canvas canvas, Vector2 screenSize)
    {
        items.Clear();
        RecomputedCount = 0;
        var root = canvas.SceneObject.GetComponent<RectTransform>();
        if (root is null)
        {
            return;
        }
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        var scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScale(screenSize.X, screenSize.Y) : 1f;
        canvas.ScaleFactor = scale;
        // Read before SetAsRoot, so the flag counts as it stood on entry.
        var wasDirty = root.IsDirty;
        root.SetAsRoot(screenSize / scale, scale, screenSize);
        root.RefreshRoles();
        VisitContents(root, wasDirty || root.LayoutVersion != rootVersion, 1f, true, false, default);
        // Stored after the walk, so version changes made during this pass do not count as a change
        // in the next.
        rootVersion = root.LayoutVersion;
    }

    private int rootVersion = -1;

    private void Visit(RectTransform node, RectTransform parent, bool parentChanged, float alpha, bool blocks, bool hasClip, RectF clip)
    {
        node.RefreshRoles();
        // Fitter and limit run before the dirty check, so a size they change is recomputed in this
        // same pass.
        if (node.RoleFitter is { IsActiveAndEnabled: true } fitter)
        {
            fitter.Apply(node);
        }
        if (node.RoleProportionLimit is { IsActiveAndEnabled: true } limit)
        {
            limit.Apply(node, parent.Rect);
        }
        var changed = node.AbsorbTransformChanges() | node.IsDirty | parentChanged;
        if (changed)
        {
            node.Recompute(parent.Rect, parent.LocalToWorld);
            RecomputedCount++;
        }
        VisitContents(node, changed, alpha, blocks, hasClip, clip);
    }

    /// <summary>Records the node's graphic and goes on to its children; the node's roles are current.</summary>
    private void VisitContents(RectTransform node, bool changed, float alpha, bool blocks, bool hasClip, RectF clip)
    {
        if (node.RoleGroup is { IsActiveAndEnabled: true } canvasGroup)
        {
            // Under an inherited alpha of 0.5, a group of 0.5 yields 0.25, or 0.5 when it ignores
            // its parents.
            alpha = (canvasGroup.IgnoreParentGroups ? 1f : alpha) * canvasGroup.Alpha;
            blocks = (canvasGroup.IgnoreParentGroups || blocks) && canvasGroup.BlocksRaycasts;
        }
        if (node.RoleGraphic is { IsActiveAndEnabled: true } graphic)
        {
            // Added before the node's own mask narrows the clip, so only masks above cut this
            // graphic.
            items.Add(new DrawItem(graphic, alpha, blocks, hasClip && graphic.Maskable, clip));
        }
        if (node.RoleMask is { IsActiveAndEnabled: true })
        {
            var bounds = node.WorldBounds;
            clip = hasClip ? clip.Intersect(bounds) : bounds;
            hasClip = true;
        }
        if (node.RoleLayout is { IsActiveAndEnabled: true } group)
        {
            group.Arrange(node);
        }
        var children = node.SceneObject.Children as List<SceneObject> ?? [.. node.SceneObject.Children];
        // Indexing rereads Count and tolerates a list changed during the walk, where foreach would
        // throw.
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && RectTransform.Of(child) is { } rect)
            {
                Visit(rect, node, changed, alpha, blocks, hasClip, clip);
            }
        }
    }
}
