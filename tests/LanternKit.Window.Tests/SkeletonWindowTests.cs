/*
 * Builds a skeleton from inline JSON and three plain-coloured sprites, plays its looping animation
 * and compares pixels from three screenshots: at time 0, at half a second, and at the same pose
 * with the gray material. Shoot renders one frame to a PNG and returns a pixel lookup, so all the
 * pictures can be taken first and checked together afterwards. Time moves only through the
 * explicit steps between the shots.
 */
using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using Raylib_cs;
using Color = LanternKit.Engine.Core.Color;
using Material = LanternKit.Engine.Media.Textures.Material;
using LanternKit.Host.Scripting;
using LanternKit.Host.Util;

namespace LanternKit.Window.Tests;

/// <summary>A skeleton graphic in a real window (under Xvfb): a frame sequence and a keyframed part move on screen; the gray swap turns them gray.</summary>
public sealed class SkeletonWindowTests : IDisposable
{
    // Slot "body" flips between a red and a green picture every half second; slot "arm" (blue) slides 100 right in a second.
    private const string Json = """
        { "name": "Hero", "slots": [ { "name": "body", "attachment": "red" }, { "name": "arm", "attachment": "blue" } ],
          "animations": [ { "name": "walk", "frameRate": 2, "frames": ["red", "green"],
            "timelines": [ { "slot": "arm", "keys": [ { "time": 0, "x": -50, "y": 0 }, { "time": 1, "x": 50, "y": 0 } ] } ] } ] }
        """;

    /// <summary>
    /// Holds the runtime's files and the screenshots. The test's using closes the window before
    /// Dispose deletes the folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-skeleton-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_skeleton_graphic_draws_its_pose_each_frame_and_the_gray_material_on_request()
    {
        var backend = new RaylibBackend();
        using var runtime = RealWindow.Open(folder, 400, 300, "Skeleton", backend);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(400, 300));
        var hero = UiFactory.CreateRect("Hero", canvas, new Vector2(200, 200));
        var graphic = hero.AddComponent<SkeletonGraphic>();
        graphic.Asset = new SkeletonGraphicAsset(SkeletonData.FromJson(Json), new Dictionary<string, Sprite>
        {
            ["red"] = Picture("red", new Color(1, 0, 0), 120, 120),
            ["green"] = Picture("green", new Color(0, 1, 0), 120, 120),
            ["blue"] = Picture("blue", new Color(0, 0, 1), 20, 20),
        });
        graphic.Animation.AnimationState!.SetAnimation(0, "walk", loop: true);
        runtime.Step(0);

        var start = Shoot(runtime, backend, "start");
        // Two quarter-second steps bring the animation to 0.5 s. At 2 frames a second that is
        // where the second frame, green, begins, and the arm is halfway along its keys: x = -50 +
        // 100 × 0.5 = 0.
        runtime.Step(0.25);
        runtime.Step(0.25);
        var half = Shoot(runtime, backend, "half");
        ScriptUtil.SetSpineGray(graphic.Animation, true);
        var gray = Shoot(runtime, backend, "gray");

        // The body is the frame sequence: red first, green at half a second; the arm is drawn over it.
        Near(new Color(1, 0, 0), start(200 - 30, 150));
        // The 120-wide body is centred on x = 200 and covers 140 to 260. The 20-wide arm starts at
        // 200 - 50 and covers 140 to 160, so x = 170 shows the body alone in both shots.
        Near(new Color(0, 0, 1), start(200 - 50, 150));
        Near(new Color(0, 1, 0), half(200 - 30, 150));
        Near(new Color(0, 0, 1), half(200, 150));
        // The arm has left its starting place, so the body shows there again.
        Near(new Color(0, 1, 0), half(200 - 50, 150));
        Assert.Equal(Material.GrayName, graphic.MaterialForRendering.Name);
        var (r, g, b) = gray(200 - 30, 150);
        // Gray means nearly equal channels; the bounds on g also rule out a black or white body,
        // which would pass the equality check alone.
        Assert.True(Math.Abs(r - g) < 6 && Math.Abs(g - b) < 6 && g is > 60 and < 220, $"the gray body is ({r}, {g}, {b})");
    }

    private static Sprite Picture(string name, Color color, int width, int height)
    {
        var texture = new Texture(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, color);
        texture.MarkChanged();
        return Sprite.Create(texture, name);
    }

    /// <summary>
    /// The request is served by the next frame drawn, so a step must follow it. That step is of
    /// zero length and leaves the animation's pose as it was.
    /// </summary>
    private Func<int, int, (byte R, byte G, byte B)> Shoot(EngineRuntime runtime, RaylibBackend backend, string name)
    {
        var shot = Path.Combine(folder, name + ".png");
        backend.RequestScreenshot(shot);
        runtime.Step(0);
        Assert.True(backend.LastScreenshot is { Saved: true }, backend.LastScreenshot?.Error);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The colours are copied row by row into an array, pixel (x, y) at y * width + x,
            // because the returned function is called after the image has been unloaded.
            var pixels = new (byte, byte, byte)[image.Width * image.Height];
            int width = image.Width;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * width + x] = (c.R, c.G, c.B);
                }
            return (x, y) => pixels[y * width + x];
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Allows each channel to differ by up to 8 of 255, so small rounding in drawing does not fail
    /// the test.
    /// </summary>
    private static void Near(Color expected, (byte R, byte G, byte B) actual)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - actual.R) <= 8 && Math.Abs(g - actual.G) <= 8 && Math.Abs(b - actual.B) <= 8,
            $"expected about ({r}, {g}, {b}), saw ({actual.R}, {actual.G}, {actual.B})");
    }
}
