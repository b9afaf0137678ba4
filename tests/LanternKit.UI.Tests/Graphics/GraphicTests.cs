/*
 * Checks what graphics generate and draw: mesh area and vertex positions for filled and sliced
 * images, the gray material, text rebuild counts, mask clipping and render textures. Meshes are
 * rebuilt during a frame, so a test sets properties, steps the scene, and only then reads the mesh
 * or the draw counters. Mesh positions are relative to the middle of the graphic's rectangle.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

public class GraphicTests
{
    /// <summary>
    /// Sums the triangles three indices at a time, each as half the absolute cross product of two
    /// edges. The absolute value makes the winding order irrelevant, and overlapping triangles
    /// would be counted twice.
    /// </summary>
    private static float Area(MeshBuilder mesh)
    {
        var area = 0f;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            area += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f)]
    [InlineData(FillMethod.Vertical, 0.6f)]
    [InlineData(FillMethod.Radial360, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.75f)]
    [InlineData(FillMethod.Radial360, 1f)]
    // A radial fill sweeps an angle, so its area is proportional to the amount at multiples of 45°.
    public void A_filled_image_covers_its_fill_amount_of_the_rectangle(FillMethod method, float amount)
    {
        using var ui = new UiScene();
        var image = UiFactory.CreateImage("Meter", ui.Canvas, Color.Green, null, new Vector2(100, 100)).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        ui.Step();
        // For 0.125 the sweep is 45°, a triangle of 50 * 50 / 2 = 1250, which is an eighth of
        // 10000. At 30° the triangle would be about 722 and not a twelfth (833), so such amounts
        // do not fit this check.
        Assert.Equal(100 * 100 * amount, Area(image.Mesh), 1);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_a_missing_sprite_is_a_plain_fill()
    {
        using var ui = new UiScene();
        var texture = new Texture(30, 30);
        var sprite = new Sprite(texture, new RectF(0, 0, 30, 30), new Vector2(0.5f), new Vector4(10, 10, 10, 10));
        var image = UiFactory.CreateImage("Panel", ui.Canvas, Color.White, sprite, new Vector2(200, 100)).GetComponent<Image>()!;
        image.Type = ImageType.Sliced;
        var plain = UiFactory.CreateImage("Plain", ui.Canvas, Color.Red, null, new Vector2(50, 50)).GetComponent<Image>()!;
        ui.Step();

        // Nine patches with four vertices each, none shared between neighbours.
        Assert.Equal(9 * 4, image.Mesh.VertexCount);
        var xs = image.Mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        // The 200-wide panel runs from -100 to 100, and the 10-pixel borders keep their size, so
        // only the middle column stretches.
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        Assert.Equal(4, plain.Mesh.VertexCount);
        Assert.Null(plain.MainTexture);
    }

    [Fact]
    public void The_gray_material_draws_gray_and_the_default_does_not()
    {
        using var ui = new UiScene();
        var image = UiFactory.CreateImage("Icon", ui.Canvas, Color.Red).GetComponent<Image>()!;
        ui.Step();
        Assert.Equal(0, ui.Test.Backend.Surface.GrayTrianglesDrawn);
        image.Material = Material.DefaultGray;
        ui.Step();
        // One plain quad is two triangles.
        Assert.Equal(2, ui.Test.Backend.Surface.GrayTrianglesDrawn);
    }

    [Fact]
    public void Typing_one_character_per_frame_rebuilds_only_that_texts_mesh()
    {
        using var ui = new UiScene();
        for (var i = 0; i < 50; i++)
        {
            UiFactory.CreateText("Other" + i, ui.Canvas, "static text " + i, 14, Color.White, null, new Vector2(0, i * 5));
        }
        var line = UiFactory.CreateText("Line", ui.Canvas, "", 16, Color.White, new Vector2(700, 40)).GetComponent<Text>()!;
        // Builds the first meshes of the 51 texts, so that they do not count in the loop below.
        ui.Step();
        // The phrase has 10 characters, so 20 repeats give exactly 200, mixing Chinese and Latin
        // text.
        var full = string.Concat(Enumerable.Repeat("打字机 types ", 20))[..200];
        for (var n = 1; n <= full.Length; n++)
        {
            line.Content = full[..n];
            // The counter is static and covers all graphics, so a difference of 1 proves that the
            // other 50 texts were left alone.
            var before = Graphic.MeshRebuildCount;
            ui.Step();
            Assert.Equal(1, Graphic.MeshRebuildCount - before);
        }
    }

    [Fact]
    public void A_mask_clips_drawing_and_hits_to_its_rectangle()
    {
        using var ui = new UiScene();
        var viewport = UiFactory.CreateRect("Viewport", ui.Canvas, new Vector2(100, 100));
        viewport.AddComponent<RectMask2D>();
        var inside = UiFactory.CreateButton("Tall", viewport, "x", new Vector2(100, 400), Vector2.Zero, Color.White);
        var clicks = 0;
        inside.OnClick.AddListener(() => clicks++);
        // The button reaches 200 above the middle but the mask only 50, so a click at 150 is
        // clipped away and the one at 20 counts.
        ui.Click(ui.Window(0, 150));
        ui.Click(ui.Window(0, 20));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_render_texture_takes_video_frames_scaled_to_its_size_for_a_raw_image()
    {
        using var ui = new UiScene();
        var target = new RenderTexture(4, 2);
        byte[] frame = [255, 0, 0, 255, 0, 0, 255, 255]; // 2×1: red, blue
        var version = target.Version;
        target.PresentFrame(new LanternKit.Engine.Media.Video.VideoFrame(frame, 2, 1, 0, 0));
        // Doubling 2×1 to 4×2 makes columns 0 and 1 red and columns 2 and 3 blue.
        Assert.Equal(new Color(1, 0, 0), target.GetPixel(1, 1));
        Assert.Equal(new Color(0, 0, 1), target.GetPixel(2, 0));
        // Presenting a frame raises the version, so a changed picture can be told from an old one.
        Assert.True(target.Version > version);

        var raw = UiFactory.CreateRect("Video", ui.Canvas, new Vector2(160, 90)).AddComponent<RawImage>();
        raw.Texture = target;
        // Shows the left half of the texture, so U must end at 0.5.
        raw.UvRect = new RectF(0, 0, 0.5f, 1);
        ui.Step();
        Assert.Same(target, raw.MainTexture);
        Assert.Equal(0.5f, raw.Mesh.Vertices.Max(v => v.Uv.X));
    }
}
