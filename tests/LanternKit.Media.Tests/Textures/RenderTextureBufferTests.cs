using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Media.Tests.Textures;

/// <summary>A render texture keeps the decoder's frame buffer instead of copying it and gives it back for the next frame.</summary>
[Collection(MediaCollection.Name)]
public sealed class RenderTextureBufferTests(MediaFixture media)
{
    private const double Frame = 1.0 / MediaFixture.FrameRate;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    // With two buffers and one kept by the texture, a buffer that never came back would stall decoding after one frame.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_frame_is_shown_from_the_decoders_buffer_and_the_buffer_comes_back(int ringSize)
    {
        using var playback = new VideoPlayback(ringSize: ringSize);
        var target = new RenderTexture(MediaFixture.Width, MediaFixture.Height);
        var own = target.Pixels;
        playback.Source = VideoSource.FromFile(media.Mp4Path);
        playback.FrameConsumer = target;

        playback.Play();
        Step(playback, MediaFixture.Frames + 2);

        Assert.Equal(MediaFixture.Frames, target.FramesPresented);
        Assert.Equal(MediaFixture.Frames - 1, playback.Frame);
        Assert.NotSame(own, target.Pixels);
        AssertRed(MediaFixture.Frames - 1, target);

        // Stopping ends the worker while the texture holds its buffer; the picture stays and a new worker plays on.
        playback.Stop();
        AssertRed(MediaFixture.Frames - 1, target);
        playback.Play();
        Step(playback, 4);
        Assert.Equal(3, playback.Frame);
        AssertRed(3, target);
    }

    // Each stop ends the worker on its own thread and the next play starts another: without buffers handed from one
    // to the next, every clip would take new frame buffers and the old ones would wait for a full collection.
    [Fact]
    public void Play_after_play_shows_frames_from_the_same_few_buffers()
    {
        using var playback = new VideoPlayback(ringSize: 2);
        var target = new RenderTexture(MediaFixture.Width, MediaFixture.Height);
        playback.Source = VideoSource.FromFile(media.Mp4Path);
        playback.FrameConsumer = target;
        var seen = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);

        for (var run = 0; run < 5; run++)
        {
            playback.Play();
            for (var frame = 0; frame < 4; frame++)
            {
                Step(playback, 1);
                seen.Add(target.Pixels);
            }
            playback.Stop();
        }

        // The ring's two, and one more while the texture still holds the ended worker's buffer.
        Assert.InRange(seen.Count, 2, 3);
    }

    [Fact]
    public void A_frame_of_another_size_is_copied_into_pixels_of_the_textures_own()
    {
        using var playback = new VideoPlayback();
        var target = new RenderTexture(MediaFixture.Width, MediaFixture.Height);
        playback.Source = VideoSource.FromFile(media.Mp4Path);
        playback.FrameConsumer = target;
        playback.Play();
        Step(playback, 3);
        var kept = target.Pixels;

        // The half-size frame below must not be written into the decoder's buffer the texture held.
        var half = new byte[MediaFixture.Width / 2 * (MediaFixture.Height / 2) * 4];
        half.AsSpan().Fill(200);
        target.PresentFrame(new VideoFrame(half, MediaFixture.Width / 2, MediaFixture.Height / 2, 0, 0));

        Assert.NotSame(kept, target.Pixels);
        Assert.Equal(MediaFixture.Width * MediaFixture.Height * 4, target.Pixels.Length);
        Assert.Equal(200, target.GetPixel(MediaFixture.Width - 1, MediaFixture.Height - 1).ToBytes().R);
        Step(playback, 3);
        AssertRed(5, target);
    }

    private static void Step(VideoPlayback playback, int times)
    {
        for (int i = 0; i < times; i++)
        {
            Assert.True(playback.WaitForDecoder(Timeout), "decode worker did not catch up");
            playback.Update(Frame);
        }
    }

    private static void AssertRed(long frame, RenderTexture target)
    {
        int red = target.GetPixel(MediaFixture.Width / 2, MediaFixture.Height / 2).ToBytes().R;
        Assert.InRange(red, VideoScreen.ExpectedRed(frame) - 6, VideoScreen.ExpectedRed(frame) + 6);
    }
}
