/*
 * Runs the shared video scene on a headless runtime with a manual clock and checks one pixel of
 * the render texture against the luma expected for frames 5 and 20.
 */
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Media.Tests.Video;

[Collection(MediaCollection.Name)]
public sealed class VideoScreenTests(MediaFixture media) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-video-screen-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Headless_the_raw_image_draws_the_render_texture_the_player_fills_frame_by_frame()
    {
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        using var runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = VideoScreen.ScreenWidth, Height = VideoScreen.ScreenHeight },
            new HeadlessBackend(), new ManualClock());
        var screen = new VideoScreen(media.Mp4Path);
        runtime.Step(0);
        screen.Player.Play();

        foreach (long frame in (long[])[5, 20])
        {
            screen.StepUntilFrame(runtime, frame);
            // Frame 5 expects a red of 41 and frame 20 expects 163, far enough apart that the
            // tolerance of 6 cannot confuse them.
            Assert.InRange(screen.Target.GetPixel(32, 24).ToBytes().R, VideoScreen.ExpectedRed(frame) - 6, VideoScreen.ExpectedRed(frame) + 6);
        }
        // Frames 0 to 20 were each presented once, which makes 21.
        Assert.Equal(21, screen.Target.FramesPresented);
        Assert.Same(screen.Target, screen.Picture.MainTexture);
        // The background and the picture.
        Assert.Equal(2, UiSystem.Current.LastDrawnGraphics);
    }
}
