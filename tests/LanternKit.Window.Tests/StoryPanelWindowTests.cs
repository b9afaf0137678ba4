using System.Diagnostics;
using LanternKit.App.Story;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;
using Raylib_cs;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.Window.Tests;

/// <summary>
/// The game's story panel in a real window (under Xvfb) playing a plain red 1080×1656 clip: screenshots show where
/// the picture ends and the dialogue box begins on three screen shapes.
/// </summary>
public sealed class StoryPanelWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-panel-window-").FullName;
    private readonly string clip;

    public StoryPanelWindowTests()
    {
        clip = Path.Combine(folder, "red.mp4");
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-f", "lavfi", "-i",
            "color=c=red:size=1080x1656:rate=30:duration=2", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", clip]))!;
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
    }

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    // Screens 540 wide show panels 1080 wide at half size: a screen row is two panel units.
    [Theory]
    [InlineData(960, 828, 828)]   // panel 1920: the box is 264 high, right below the picture
    [InlineData(1200, 970, 970)]  // panel 2400: the box is 460 high; the picture is wider than the screen
    [InlineData(900, 828, 800)]   // panel 1800: the box is 200 high and covers the picture's lowest 56 units
    public void The_picture_and_the_dialogue_box_share_the_screen_as_the_layout_says(int screenHeight, int pictureBottom, int boxTop)
    {
        var backend = new RaylibBackend();
        using var runtime = RealWindow.Open(folder, 540, screenHeight, "Story panel", backend);
        HostComponents.Register(runtime);
        var template = PanelTemplate.Load(PanelTemplate.DefaultContentFolder, Path.Combine(folder, "panel"), out var error);
        Assert.True(template is not null, error);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var panel = SceneObject.Instantiate(template).GetComponent<StoryVideoPanel>()!;
        using var decoder = new VideoDecoder(1);
        Assert.True(decoder.TryOpen(VideoSource.FromFile(clip)), decoder.LastError);
        panel.StartStory(new StoryConfig { storyBoards = [new StoryBoard { characterName = "林", dialogue = "红色的画面。", videoClip = new VideoClip("red", VideoSource.FromFile(clip), decoder.Info) }] }, "window", "Code");
        for (int i = 0; i < 12; i++)
        {
            Assert.True(panel.videoPlayer!.WaitForDecoder(TimeSpan.FromSeconds(20)));
            runtime.Step(1.0 / 30);
        }
        Assert.True(panel.videoRenderTexture!.FramesPresented > 0, "no video frame reached the surface");

        var shot = Path.Combine(folder, $"panel-{screenHeight}.png");
        backend.RequestScreenshot(shot);
        runtime.Step(0);
        Assert.True(backend.LastScreenshot is { Saved: true }, backend.LastScreenshot?.Error);
        var image = Raylib.LoadImage(shot);
        try
        {
            bool Red(int x, int y)
            {
                var c = Raylib.GetImageColor(image, x, y);
                return c.R > 200 && c.G < 60 && c.B < 60;
            }
            bool Navy(int x, int y)
            {
                var c = Raylib.GetImageColor(image, x, y);
                return c.B > 35 && c.R < 110 && c.G < 90;
            }
            // The picture spans the whole width down to the box's top edge; the box's navy background starts 12 rows
            // (24 units) inside the box, so the edge lies between the two rows checked.
            Assert.True(Red(2, 10) && Red(537, 10), "the picture does not reach both sides");
            Assert.True(Red(270, boxTop - 4), "no picture right above the dialogue box");
            Assert.True(Navy(270, boxTop + 16), "no dialogue box right below its top edge");
            Assert.True(Navy(270, screenHeight - 16), "the dialogue box does not reach the bottom");
            if (pictureBottom > boxTop)
                Assert.True(Red(270, boxTop + 6), "the picture should go on under the box's edge");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
