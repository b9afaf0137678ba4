/*
 * Draws one 20,000-quad mesh in a real window and reads a screenshot back to see that no cell is
 * missing or has the wrong colour. Grid fills the mesh when the canvas is first drawn, and the
 * test then samples one pixel per cell.
 */
using System.Numerics;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using Raylib_cs;
using Color = LanternKit.Engine.Core.Color;

namespace LanternKit.Window.Tests;

/// <summary>One mesh with more vertices than the window's triangle buffers hold is drawn whole, in several draws.</summary>
public sealed class LargeMeshWindowTests : IDisposable
{
    /// <summary>
    /// 200 by 100 cells of 2 pixels make a window of 400 by 200; the canvas has the same size, so
    /// one canvas unit is one pixel.
    /// </summary>
    private const int Columns = 200;
    private const int Rows = 100;
    private const int Cell = 2;

    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-large-mesh-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Every_cell_of_a_twenty_thousand_quad_mesh_reaches_the_screen_with_its_colour()
    {
        // The test makes the backend itself because it needs it later to request the screenshot.
        var backend = new RaylibBackend();
        const int width = Columns * Cell, height = Rows * Cell;
        using var runtime = RealWindow.Open(folder, width, height, "Large mesh", backend);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(width, height));
        UiFactory.CreateRect("Grid", canvas, new Vector2(width, height)).AddComponent<Grid>();
        runtime.Step(0);

        var shot = Path.Combine(folder, "grid.png");
        // A request is served by the next step, so the picture exists only after it.
        backend.RequestScreenshot(shot);
        runtime.Step(0);
        Assert.True(backend.LastScreenshot is { Saved: true }, backend.LastScreenshot?.Error);

        var image = Raylib.LoadImage(shot);
        try
        {
            // Every cell's centre, the last ones included: red on the left half, green on the right.
            for (int column = 0; column < Columns; column++)
            {
                for (int row = 0; row < Rows; row++)
                {
                    // Cell (199, 99) is sampled at pixel (399, 199), the last in the picture.
                    // Colour depends on the column alone, so it does not matter that image rows
                    // run downwards.
                    var c = Raylib.GetImageColor(image, column * Cell + Cell / 2, row * Cell + Cell / 2);
                    var expected = column < Columns / 2 ? (255, 0) : (0, 255);
                    Assert.True((c.R, c.G) == expected && c.B == 0, $"cell ({column}, {row}) is ({c.R}, {c.G}, {c.B})");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // A grid of Columns × Rows quads, 80,000 vertices in one mesh.
    private sealed class Grid : Graphic
    {
        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            var rect = RectTransform.Rect;
            float width = rect.Width / Columns, height = rect.Height / Rows;
            // Quads are added column by column from the left, so a mesh cut short would leave
            // columns at the right edge unpainted.
            for (int column = 0; column < Columns; column++)
            {
                var colour = column < Columns / 2 ? new Color(1, 0, 0) : new Color(0, 1, 0);
                for (int row = 0; row < Rows; row++)
                {
                    mesh.AddQuad(new RectF(rect.X + column * width, rect.Y + row * height, width, height), new RectF(0, 0, 1, 1), colour);
                }
            }
        }
    }
}
