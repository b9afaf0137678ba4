/*
 * Renders the shared UI test screen in a real window and samples the screenshot at fixed points,
 * then replays the screen's pointer script and compares the click log with the expected one. The
 * backend wrapper feeds one queued pointer step per frame, so the whole script is queued first and
 * the runtime is then stepped through it. The picture is taken before any script step is queued,
 * so it shows the screen as yet untouched by the script.
 */
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.UI.Tests.Screens;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace LanternKit.Window.Tests;

/// <summary>Draws the UI test screen in a real window (under Xvfb), checks features of the picture and runs the pointer script.</summary>
public sealed class UiScreenWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-ui-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_test_screen_draws_its_texts_images_meters_and_chart_and_the_pointer_script_clicks_as_headless()
    {
        var backend = new ScriptedPointerBackend(new RaylibBackend());
        using var runtime = RealWindow.Open(folder, 800, 600, "UI test screen", backend);
        var screen = new TestScreen();
        var shot = Path.Combine(folder, "ui-screen.png");
        runtime.Step(0.02);
        runtime.Step(0.02);
        // The request is served by a frame drawn after it, so the step must come between this call
        // and the check of LastScreenshot.
        backend.RequestScreenshot(shot);
        runtime.Step(0.02);
        Assert.True(backend.LastScreenshot is { Saved: true }, backend.LastScreenshot?.Error);
        // Copied before the pixel checks, so the picture is kept even when one of them fails.
        CopyForDocs(shot);

        var image = Raylib.LoadImage(shot);
        try
        {
            // The sample points below are fixed positions in an 800×600 picture, so the size is
            // checked first.
            Assert.Equal((800, 600), (image.Width, image.Height));
            Near(TestScreen.Background, Raylib.GetImageColor(image, 795, 595));
            Near(TestScreen.MeterColor, Raylib.GetImageColor(image, 100, 300));
            Near(TestScreen.TrackColor, Raylib.GetImageColor(image, 280, 300));
            Near(TestScreen.RadarColor, Raylib.GetImageColor(image, 240, 420));
            Near(TestScreen.Background, Raylib.GetImageColor(image, 165, 495));
            Near(new LanternKit.Engine.Core.Color(1, 0, 0), Raylib.GetImageColor(image, 60, 220));
            var gray = Raylib.GetImageColor(image, 280, 220);
            // The three channels must nearly match, which shows the icon has lost its colour, and
            // red must lie strictly between 60 and 95, so neither black nor a light gray passes.
            Assert.True(Math.Abs(gray.R - gray.G) < 6 && Math.Abs(gray.G - gray.B) < 6 && gray.R is > 60 and < 95, $"gray icon is {gray}");
            // The nine-slice panel samples its texture: a dark frame around a white middle.
            Near(new LanternKit.Engine.Core.Color(0.2f, 0.2f, 0.6f), Raylib.GetImageColor(image, 112, 220));
            Near(new LanternKit.Engine.Core.Color(1, 1, 1), Raylib.GetImageColor(image, 170, 220));
            // Glyphs, not boxes: some of each text's band is lit, most of it is not.
            foreach (var (y, height, what) in new[] { (10, 40, "English title"), (55, 40, "Chinese title"), (100, 30, "small wrapped text") })
            {
                var lit = LitPixels(image, 20, y, 300, height);
                // Fewer than a third of the band may be lit: for a 40-high band that is under 4000
                // of 12000 pixels, for the 30-high one under 3000 of 9000. A blank band fails the
                // lower limit and solid filled boxes the upper one.
                Assert.True(lit > 150 && lit < 300 * height / 3, $"the {what} has {lit} lit pixels of {300 * height}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        var steps = 0;
        foreach (var (point, down) in TestScreen.PointerScript())
        {
            backend.Queue(point, down);
            steps++;
        }
        // Each frame takes one queued step; in the two extra frames the queue is empty and the
        // pointer keeps its last position and button state.
        for (var i = 0; i < steps + 2; i++)
        {
            runtime.Step(0.02);
        }
        Assert.Equal(TestScreen.ExpectedClicks, screen.Log);
        Assert.Equal(60, screen.List.Content!.AnchoredPosition.Y, 1);
    }

    private static void Near(LanternKit.Engine.Core.Color expected, Color actual)
    {
        // Allows 8 levels of difference per channel and ignores alpha: an expected red of 0.2 is
        // about 51, so 43 to 59 passes.
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - actual.R) <= 8 && Math.Abs(g - actual.G) <= 8 && Math.Abs(b - actual.B) <= 8, $"expected about ({r}, {g}, {b}), saw ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>
    /// Counts near-white pixels, those with all three channels above 180, in a rectangle whose
    /// right and bottom edges are excluded: x = 20 with width 300 covers columns 20 to 319.
    /// </summary>
    private static int LitPixels(Raylib_cs.Image image, int x, int y, int width, int height)
    {
        var lit = 0;
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                var c = Raylib.GetImageColor(image, px, py);
                if (c.R > 180 && c.G > 180 && c.B > 180)
                {
                    lit++;
                }
            }
        }
        return lit;
    }

    // Set LANTERNKIT_UI_SHOT_DIR to keep the screenshot (the docs' picture of the test screen comes from here).
    private static void CopyForDocs(string shot)
    {
        // With the variable unset or empty nothing is copied, and the screenshot goes away with
        // the temp folder in Dispose.
        var keep = Environment.GetEnvironmentVariable("LANTERNKIT_UI_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            // Overwriting lets a repeated run replace the earlier picture instead of throwing.
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
    }
}
