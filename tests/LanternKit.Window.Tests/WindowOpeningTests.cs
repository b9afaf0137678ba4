using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using Raylib_cs;
using Color = LanternKit.Engine.Core.Color;

namespace LanternKit.Window.Tests;

/// <summary>
/// The window opens on a thread of its own while the first frame's work runs, and the first draw takes it over:
/// that frame shows only what the layers drew, and a window closed before or after its first frame leaves the next
/// one able to open and draw.
/// </summary>
public sealed class WindowOpeningTests : IDisposable
{
    private const int Width = 64;
    private const int Height = 48;

    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-window-opening-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(0)] // closed while it was still opening, or before any frame took it over
    [InlineData(2)]
    public void The_first_frame_of_the_next_window_shows_its_layers_on_a_cleared_screen(int framesOfTheWindowBefore)
    {
        using (var before = RealWindow.Open(folder, Width, Height, "Before"))
        {
            for (var i = 0; i < framesOfTheWindowBefore; i++)
            {
                before.Step(0);
            }
        }

        var backend = new RaylibBackend();
        using var runtime = RealWindow.Open(folder, Width, Height, "First frame", backend);
        // The boot's work in the first frame runs while the window may still be opening.
        new SceneObject("Slow start").AddComponent<SlowStart>();
        runtime.AddRenderLayer(new Block());
        var shot = Path.Combine(folder, "first.png");
        backend.RequestScreenshot(shot);
        runtime.Step(0);

        Assert.True(backend.LastScreenshot is { Saved: true }, backend.LastScreenshot?.Error);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            // Where the window's thread drew before the first frame the screen is cleared; the block is drawn.
            foreach (var (x, y, expected) in new[] { (0, 0, (0, 0, 0)), (1, 1, (0, 0, 0)), (Width - 1, Height - 1, (0, 0, 0)), (20, 20, (255, 0, 0)), (39, 29, (255, 0, 0)) })
            {
                var c = Raylib.GetImageColor(image, x, y);
                Assert.True((c.R, c.G, c.B) == expected, $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected {expected}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private sealed class SlowStart : Component
    {
        protected override void Start() => Thread.Sleep(50);
    }

    private sealed class Block : IRenderLayer
    {
        public int Order => 0;

        public void Draw(IDrawSurface surface) => surface.FillRectangle(10, 10, 30, 20, new Color(1, 0, 0));
    }
}
