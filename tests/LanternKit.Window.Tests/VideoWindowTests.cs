/*
 * Opens a real window whose screen plays a clip, then turns two moments of it into pixel arrays
 * and compares them. The test starts playback, and Shoot steps the engine to a given video frame,
 * saves a PNG in the test's own temp folder and reads it back as rows of colours. Frame 5 has to
 * be shot before frame 20, because both shots advance the same player. The checks then look at the
 * picture's middle, the background and one pixel on either side of the picture's left edge.
 */
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Media.Tests;
using Raylib_cs;

namespace LanternKit.Window.Tests;

/// <summary>Plays a generated clip into a raw image in a real window (under Xvfb) and compares screenshots of two moments.</summary>
[Collection(MediaCollection.Name)]
public sealed class VideoWindowTests(MediaFixture media) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-video-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_playing_clip_shows_in_the_raw_image_and_two_moments_differ_where_the_picture_is()
    {
        var backend = new RaylibBackend();
        using var runtime = RealWindow.Open(folder, VideoScreen.ScreenWidth, VideoScreen.ScreenHeight, "Video", backend);
        var screen = new VideoScreen(media.Mp4Path);
        runtime.Step(0);
        screen.Player.Play();

        var early = Shoot(runtime, backend, screen, 5);
        var late = Shoot(runtime, backend, screen, 20);

        // Inside the picture: the frame's brightness; outside it: the background, the same in both.
        var (middleX, middleY) = (VideoScreen.ScreenWidth / 2, VideoScreen.ScreenHeight / 2);
        AssertRed(VideoScreen.ExpectedRed(5), early[middleY][middleX]);
        AssertRed(VideoScreen.ExpectedRed(20), late[middleY][middleX]);
        var (backgroundRed, _, _, _) = VideoScreen.Background.ToBytes();
        AssertRed(backgroundRed, early[5][5]);
        Assert.Equal(early[5][5], late[5][5]);
        // The picture's edges: 320×240 in the middle of 400×300.
        Assert.NotEqual(early[middleY][41], late[middleY][41]);
        // The picture starts at x = (400 - 320) / 2 = 40, so column 41 lies just inside it and
        // must change, while column 38 lies just outside and must not.
        Assert.Equal(early[middleY][38], late[middleY][38]);
    }

    /// <summary>
    /// The result is indexed row first, as [y][x].
    /// </summary>
    private (byte R, byte G, byte B)[][] Shoot(EngineRuntime runtime, RaylibBackend backend, VideoScreen screen, long frame)
    {
        screen.StepUntilFrame(runtime, frame);
        var shot = Path.Combine(folder, $"video-{frame}.png");
        backend.RequestScreenshot(shot);
        // A frame at zero time redraws the same picture with the screenshot taken.
        runtime.Step(0);
        // A screenshot that was never taken leaves no result to match and fails here too, before
        // the file is loaded.
        Assert.True(backend.LastScreenshot is { Saved: true }, backend.LastScreenshot?.Error);
        // Proves that the zero-length step did not move the video on, so the shot belongs to the
        // requested frame.
        Assert.Equal(frame, screen.Player.Frame);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((VideoScreen.ScreenWidth, VideoScreen.ScreenHeight), (image.Width, image.Height));
            var rows = new (byte, byte, byte)[image.Height][];
            for (int y = 0; y < image.Height; y++)
            {
                rows[y] = new (byte, byte, byte)[image.Width];
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    rows[y][x] = (c.R, c.G, c.B);
                }
            }
            return rows;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Allows 8 levels either way, so an expected 100 accepts 92 to 108. Green and blue appear only
    /// in the failure message.
    /// </summary>
    private static void AssertRed(int expected, (byte R, byte G, byte B) actual) =>
        Assert.True(Math.Abs(expected - actual.R) <= 8, $"expected red about {expected}, saw ({actual.R}, {actual.G}, {actual.B})");
}
