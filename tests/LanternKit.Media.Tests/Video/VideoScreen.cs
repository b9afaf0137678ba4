using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;

namespace LanternKit.Media.Tests;

/// <summary>
/// A 400×300 canvas with a raw image in its middle that shows a video player's render texture: the one scene the
/// headless video tests and the window test both run.
/// </summary>
public sealed class VideoScreen
{
    public const int ScreenWidth = 400;
    public const int ScreenHeight = 300;
    public static readonly Vector2 PictureSize = new(320, 240);
    public static readonly Color Background = new(0.1f, 0.3f, 0.1f);

    private static readonly TimeSpan DecodeTimeout = TimeSpan.FromSeconds(20);

    public VideoScreen(string clipPath)
    {
        Canvas = UiFactory.CreateCanvas("Canvas", new Vector2(ScreenWidth, ScreenHeight));
        UiFactory.CreateImage("Background", Canvas, Background, size: new Vector2(ScreenWidth, ScreenHeight));
        Target = new RenderTexture(MediaFixture.Width, MediaFixture.Height, "video");
        var picture = UiFactory.CreateRect("Picture", Canvas, PictureSize);
        Picture = picture.AddComponent<RawImage>();
        Picture.Texture = Target;
        Player = picture.AddComponent<VideoPlayer>();
        Player.PlayOnAwake = false;
        Player.TargetTexture = Target;
        Player.Source = VideoPlayerSource.Url;
        Player.Url = clipPath;
    }

    public SceneObject Canvas { get; }

    public RenderTexture Target { get; }

    public RawImage Picture { get; }

    public VideoPlayer Player { get; }

    /// <summary>The luma the fixture clip gives frame <paramref name="frame"/>, as the red channel after conversion to full-range RGB.</summary>
    public static int ExpectedRed(long frame) => (int)Math.Round(7 * frame * 255 / 219.0);

    /// <summary>Steps one clip frame at a time (the decoder caught up first, as a real frame loop would find it) until <paramref name="frame"/> is shown.</summary>
    public void StepUntilFrame(EngineRuntime runtime, long frame)
    {
        for (int i = 0; i < 4 * MediaFixture.Frames && Player.Frame < frame; i++)
        {
            if (!Player.WaitForDecoder(DecodeTimeout))
                throw new TimeoutException("the decode worker did not catch up");
            runtime.Step(1.0 / MediaFixture.FrameRate);
        }
        if (Player.Frame != frame)
            throw new InvalidOperationException($"the player shows frame {Player.Frame}, not {frame}");
    }
}
