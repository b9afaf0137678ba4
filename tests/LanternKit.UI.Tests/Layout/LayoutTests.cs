/*
 * Checks the layout pass, from canvas scale and anchors to layout groups and the reuse of earlier
 * results. Apart from the scaler test, which calls `ComputeScale` directly, the tests build
 * rectangles under a `UiScene` canvas and step a frame, because rectangles and world corners are
 * read only after layout has run. World coordinates are window pixels with y up, so the top of a
 * rectangle is its `YMax`.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

public class LayoutTests
{
    /// <summary>
    /// Against a reference of 800×600, a 1600×600 window has ratios 2 and 1. Match 0 takes the
    /// width ratio, 1 the height ratio, and 0.5 the geometric mean √(2·1) ≈ 1.4142, not the average
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421354f)]
    public void The_scaler_matches_width_height_or_between(int width, int height, float match, float expected)
    {
        var scaler = new CanvasScaler { UiScaleMode = CanvasScalerMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(800, 600), MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ComputeScale(width, height), 4);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_give_rectangles_and_world_corners()
    {
        using var ui = new UiScene(1600, 1200);
        // Stretched over the top half with a 10-unit margin; a child in its top-right corner.
        var panel = UiFactory.CreateRect("Panel", ui.Canvas).GetComponent<RectTransform>()!;
        panel.AnchorMin = new Vector2(0, 0.5f);
        panel.AnchorMax = new Vector2(1, 1);
        panel.OffsetMin = new Vector2(10, 10);
        panel.OffsetMax = new Vector2(-10, -10);
        var corner = UiFactory.CreateRect("Corner", panel.SceneObject, new Vector2(40, 20)).GetComponent<RectTransform>()!;
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        // Anchor and pivot both at the top right pin the child's top-right corner to the panel's,
        // whatever its size.
        corner.Pivot = Vector2.One;
        ui.Step();

        // The upper half of the canvas is 800×300 units; margins of 10 leave 780×280. The origin
        // is the pivot in the middle, hence -390 and -140.
        Assert.Equal(new RectF(-390, -140, 780, 280), panel.Rect);
        Span<Vector2> corners = stackalloc Vector2[4];
        // Index 0 is the bottom-left corner and index 2 the top-right. The 40×20 child covers
        // 80×40 pixels at scale 2, so 1580 - 80 = 1500 and 1180 - 40 = 1140.
        corner.GetWorldCorners(corners);
        // Canvas scale 2: the panel's top-right is at window pixel (1580, 20) from the top, (1580, 1180) from the bottom.
        Assert.Equal(new Vector2(1500, 1140), corners[0]);
        Assert.Equal(new Vector2(1580, 1180), corners[2]);
    }

    [Fact]
    public void An_unchanged_canvas_recomputes_nothing_and_a_change_recomputes_only_its_subtree()
    {
        using var ui = new UiScene();
        var rows = new List<RectTransform>();
        for (var i = 0; i < 20; i++)
        {
            var row = UiFactory.CreateImage("Row" + i, ui.Canvas, Color.White, null, new Vector2(50, 10), new Vector2(0, i * 12));
            UiFactory.CreateImage("Child", row, Color.Red, null, new Vector2(5, 5));
            rows.Add(row.GetComponent<RectTransform>()!);
        }
        ui.Step();
        // The first step computes the new rectangles; this second one has no change to process, so
        // the count must be 0.
        ui.Step();
        Assert.Equal(0, UiSystem.Current.LastRecomputedCount);

        rows[3].AnchoredPosition += new Vector2(1, 0);
        ui.Step();
        // Two stands for the moved row and its one child; the other 19 rows keep their results.
        Assert.Equal(2, UiSystem.Current.LastRecomputedCount);

        // A move made through the plain transform is picked up as well.
        rows[4].Transform.LocalPosition += new Vector3(0, 5, 0);
        ui.Step();
        Assert.Equal(2, UiSystem.Current.LastRecomputedCount);
        // Row 4 began at 4 × 12 = 48, and the move of 5 through the plain transform is carried
        // back into the anchored position.
        Assert.Equal(new Vector2(0, 53), rows[4].AnchoredPosition);
    }

    [Fact]
    public void A_vertical_group_stacks_children_and_a_fitter_grows_the_content()
    {
        using var ui = new UiScene();
        var content = UiFactory.CreateRect("Content", ui.Canvas, new Vector2(200, 10));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 5;
        group.Padding = new RectOffset { Top = 10, Bottom = 10, Left = 4 };
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var items = Enumerable.Range(0, 3).Select(i => UiFactory.CreateImage("Item" + i, content, Color.White, null, new Vector2(100, 30)).GetComponent<RectTransform>()!).ToList();
        // An inactive child takes up neither height nor spacing, so two items and one gap remain
        // and the content becomes 85 high.
        items[1].SceneObject.SetActive(false);
        ui.Step();

        var contentRect = content.GetComponent<RectTransform>()!;
        Assert.Equal(10 + 30 + 5 + 30 + 10, contentRect.Rect.Height);
        Span<Vector2> corners = stackalloc Vector2[4];
        items[2].GetWorldCorners(corners);
        contentRect.GetWorldCorners(stackalloc Vector2[4]);
        var top = contentRect.WorldBounds.YMax;
        // Index 1 is the top-left corner. Item 2 follows directly after item 0, so it starts 45
        // below the top: padding 10, item 30, gap 5.
        Assert.Equal(top - 10 - 30 - 5, corners[1].Y, 3);
        Assert.Equal(contentRect.WorldBounds.X + 4, corners[1].X, 3);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left()
    {
        using var ui = new UiScene();
        // A width of 220 holds exactly two columns (100 + 20 + 100), which forces the third cell
        // into a new row.
        var grid = UiFactory.CreateRect("Grid", ui.Canvas, new Vector2(220, 300));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(20, 10);
        var cells = Enumerable.Range(0, 3).Select(i => UiFactory.CreateRect("Cell" + i, grid).GetComponent<RectTransform>()!).ToList();
        ui.Step();
        var origin = grid.GetComponent<RectTransform>()!.WorldBounds;
        // A rectangle is given by its lower-left corner, so the first row lies at `YMax` - 50 and
        // the second at `YMax` - 110 (50 + 10 + 50).
        Assert.Equal(new RectF(origin.X + 120, origin.YMax - 50, 100, 50), cells[1].WorldBounds);
        Assert.Equal(new RectF(origin.X, origin.YMax - 110, 100, 50), cells[2].WorldBounds);
    }
}
