/*
 * Turns a canvas's object tree into up-to-date rectangles and a flat draw list. Run sets the scale
 * and the root rectangle, then VisitContents records a node's graphic and calls Visit for its
 * children, which recomputes each rectangle and goes back into VisitContents. Alpha, raycast
 * blocking and clip travel down as arguments, so siblings don't affect each other. The list is
 * rebuilt on each run, while rectangles are recomputed only where something changed.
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
        // Read before SetAsRoot, which clears the flag.
        var wasDirty = root.IsDirty;
        // The root is sized in canvas units: a 1600x1200 screen at scale 2 gives an 800x600
        // rectangle.
        root.SetAsRoot(screenSize / scale, scale, screenSize);
        VisitContents(root, wasDirty || root.LayoutVersion != rootVersion, 1f, true, false, default);
        rootVersion = root.LayoutVersion;
    }

    /// <summary>
    /// Layout version of the root at the end of the last run; -1 matches no real version, so the
    /// first run recomputes the whole visited tree.
    /// </summary>
    private int rootVersion = -1;

    private void Visit(RectTransform node, RectTransform parent, bool parentChanged, float alpha, bool blocks, bool hasClip, RectF clip)
    {
        // Runs before the dirty check, so a size set on this node here is picked up in the same
        // pass.
        var fitter = node.SceneObject.GetComponent<ContentSizeFitter>();
        if (fitter is { IsActiveAndEnabled: true })
        {
            fitter.Apply(node);
        }
        // AbsorbTransformChanges must run on each visit, as it moves transform edits into the
        // anchored position that Recompute reads.
        var changed = node.AbsorbTransformChanges() | node.IsDirty | parentChanged;
        if (changed)
        {
            node.Recompute(parent.Rect, parent.LocalToWorld);
            RecomputedCount++;
        }
        VisitContents(node, changed, alpha, blocks, hasClip, clip);
    }

    private void VisitContents(RectTransform node, bool changed, float alpha, bool blocks, bool hasClip, RectF clip)
    {
        Graphic? graphic = null;
        var masks = false;
        LayoutGroup? group = null;
        // The loop ends before the graphic is recorded, so a canvas group listed after the graphic
        // still counts. An inherited alpha of 0.5 and a group of 0.5 give 0.25, or 0.5 if the
        // group ignores its parents.
        foreach (var component in node.SceneObject.Components)
        {
            switch (component)
            {
                case Graphic g when graphic is null && g.IsActiveAndEnabled:
                    graphic = g;
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } canvasGroup:
                    alpha = (canvasGroup.IgnoreParentGroups ? 1f : alpha) * canvasGroup.Alpha;
                    blocks = (canvasGroup.IgnoreParentGroups || blocks) && canvasGroup.BlocksRaycasts;
                    break;
                case RectMask2D { IsActiveAndEnabled: true }:
                    masks = true;
                    break;
                case LayoutGroup { IsActiveAndEnabled: true } layoutGroup:
                    group = layoutGroup;
                    break;
            }
        }
        if (graphic is not null)
        {
            // Added before the children, so they draw over it, and before this node's own mask is
            // applied, so a mask clips only what is below it.
            items.Add(new DrawItem(graphic, alpha, blocks, hasClip && graphic.Maskable, clip));
        }
        if (masks)
        {
            var bounds = node.WorldBounds;
            clip = hasClip ? clip.Intersect(bounds) : bounds;
            hasClip = true;
        }
        group?.Arrange(node);
        foreach (var child in node.SceneObject.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }
            // A child without a rectangle ends the branch: its descendants are neither laid out
            // nor drawn.
            var rect = child.GetComponent<RectTransform>();
            if (rect is not null)
            {
                Visit(rect, node, changed, alpha, blocks, hasClip, clip);
            }
        }
    }
}
