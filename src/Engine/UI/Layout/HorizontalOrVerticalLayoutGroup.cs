using System.Numerics;

namespace LanternKit.Engine.UI;

/// <summary>Stacks children in a row or a column with spacing; optionally sizes them along either axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Sets the children's widths (to their preferred width, or the free width when expanding).</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>With width control, a vertical group stretches the children to its inner width (a horizontal one shares the width out).</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    protected override Vector2 Measure(List<RectTransform> items)
    {
        var along = 0f;
        var across = 0f;
        foreach (var item in items)
        {
            var size = PreferredSizeOf(item, ChildControlWidth, ChildControlHeight);
            along += IsVertical ? size.Y : size.X;
            across = Math.Max(across, IsVertical ? size.X : size.Y);
        }
        along += Spacing * Math.Max(0, items.Count - 1);
        return IsVertical
            ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
            : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
    }

    protected override void Place(Vector2 size, List<RectTransform> items)
    {
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var total = Measure(items) - new Vector2(Padding.Horizontal, Padding.Vertical);
        var cursor = IsVertical ? Padding.Top + Align(row, inner.Y, total.Y) : Padding.Left + Align(column, inner.X, total.X);
        foreach (var item in items)
        {
            var childSize = PreferredSizeOf(item, ChildControlWidth, ChildControlHeight);
            if (IsVertical && ChildControlWidth && ChildForceExpandWidth)
            {
                childSize.X = inner.X;
            }
            if (!IsVertical && ChildControlHeight && ChildForceExpandHeight)
            {
                childSize.Y = inner.Y;
            }
            if (IsVertical)
            {
                SetChild(item, Padding.Left + Align(column, inner.X, childSize.X), cursor, childSize);
                cursor += childSize.Y + Spacing;
            }
            else
            {
                SetChild(item, cursor, Padding.Top + Align(row, inner.Y, childSize.Y), childSize);
                cursor += childSize.X + Spacing;
            }
        }
    }
}
