/*
 * Lays children out in equal cells. LayoutGroup collects the active children, then calls Measure
 * for the preferred size or Place to position them; both get the column count from Columns, and
 * rows follow from it.
 */
using System.Numerics;

namespace LanternKit.Engine.UI;

/// <summary>Places its children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    protected override Vector2 Measure(List<RectTransform> items)
    {
        var columns = Columns(items.Count, float.PositiveInfinity);
        // Rounds up, so 5 items in 2 columns need 3 rows.
        var rows = items.Count == 0 ? 0 : (items.Count + columns - 1) / columns;
        return new Vector2(
            Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    protected override void Place(Vector2 size, List<RectTransform> items)
    {
        var columns = Columns(items.Count, size.X - Padding.Horizontal);
        for (var i = 0; i < items.Count; i++)
        {
            var (row, column) = Math.DivRem(i, columns);
            SetChild(items[i], Padding.Left + column * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }

    private int Columns(int count, float width)
    {
        // A fixed row count is turned into columns by rounding up: 5 items in 2 rows give 3.
        // Otherwise n cells need only n - 1 gaps, hence the added spacing: width 320, cells 100,
        // gap 10 give 330 / 110 = 3. An infinite width, as Measure passes, puts all items in one
        // row.
        var columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => ConstraintCount,
            GridConstraint.FixedRowCount => (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
            _ => float.IsInfinity(width) ? count : (int)((width + Spacing.X) / (CellSize.X + Spacing.X)),
        };
        // At least one column, since both callers divide by the result.
        return Math.Max(1, columns);
    }
}
