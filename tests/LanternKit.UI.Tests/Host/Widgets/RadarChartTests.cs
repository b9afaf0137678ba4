/*
 * Checks the geometry and hit area of RadarChart. Chart builds a 200×200 chart in the middle of
 * the canvas and steps once, so the mesh exists when a test reads it; equal full weights reach a
 * radius of 100.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Widgets;

namespace LanternKit.UI.Tests;

public class RadarChartTests
{
    private static RadarChart Chart(UiScene ui, params float[] weights)
    {
        var chart = UiFactory.CreateRect("Radar", ui.Canvas, new Vector2(200, 200)).AddComponent<RadarChart>();
        chart.SetEdges([.. weights]);
        ui.Step();
        return chart;
    }

    [Fact]
    public void Two_values_draw_the_plain_rectangle()
    {
        using var ui = new UiScene();
        var chart = Chart(ui, 1, 1);
        Assert.Equal(4, chart.Mesh.VertexCount);
        Assert.Equal(new Vector2(-100, -100), chart.Mesh.Vertices[0].Position);
    }

    /// <summary>
    /// Vertices at the centre are filtered out, leaving the three corners. At radius 100 the side
    /// is 100 × √3, and three triangles need 9 indices.
    /// </summary>
    [Fact]
    public void Three_full_values_draw_an_equilateral_triangle_with_a_corner_straight_up()
    {
        using var ui = new UiScene();
        var chart = Chart(ui, 1, 1, 1);
        var corners = chart.Mesh.Vertices.Select(v => v.Position).Where(p => p != Vector2.Zero).Distinct().ToList();
        Assert.Equal(3, corners.Count);
        Assert.Contains(corners, p => Math.Abs(p.X) < 1e-3 && Math.Abs(p.Y - 100) < 1e-3);
        Assert.All(corners, p => Assert.Equal(100, p.Length(), 3));
        Assert.Equal(100 * MathF.Sqrt(3), Vector2.Distance(corners[0], corners[1]), 2);
        Assert.Equal(9, chart.Mesh.Indices.Count);
    }

    [Fact]
    public void A_zero_value_collapses_its_spoke_and_the_triangles_around_it_still_draw()
    {
        using var ui = new UiScene();
        var chart = Chart(ui, 1, 0, 1, 1);
        Assert.Equal(12, chart.Mesh.VertexCount);
        // Each edge has its own three vertices, so the zero spoke appears in two neighbouring
        // triangles, as vertices 1 and 5.
        Assert.Equal(Vector2.Zero, chart.Mesh.Vertices[1].Position);
        Assert.Equal(Vector2.Zero, chart.Mesh.Vertices[5].Position);
        Assert.Equal(4, ui.Test.Backend.Surface.TrianglesDrawn);
    }

    [Fact]
    public void Only_taps_inside_the_polygon_hit_the_chart()
    {
        using var ui = new UiScene();
        // Four full weights form the diamond |x| + |y| ≤ 100: (0, 50) gives 50 and hits, (90, 90)
        // gives 180 and misses. With no edges, even the first point misses.
        var chart = Chart(ui, 1, 1, 1, 1);
        var taps = 0;
        EventTriggerListener.Get(chart.SceneObject).onPointerClick = (_, _) => taps++;
        ui.Click(ui.Window(0, 50));
        ui.Click(ui.Window(90, 90)); // inside the rectangle, outside the diamond
        Assert.Equal(1, taps);
        chart.SetEdges([]);
        ui.Click(ui.Window(0, 50));
        Assert.Equal(1, taps);
    }
}
