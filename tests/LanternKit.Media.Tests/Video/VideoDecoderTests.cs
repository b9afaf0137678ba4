/*
 * Drives VideoDecoder directly, without a playback clock, over the generated clips. Source turns a
 * short name into one of the ways to reach a clip; DecodeAll opens it, reads to the end and keeps
 * the index, time, centre brightness and pixel hash of each frame. The tests compare these records
 * with the known pattern, with another source of the same clip, or with one frame decoded after a
 * seek. A decoder has to be opened first, because the size of the caller's buffer comes from it.
 */
using System.Security.Cryptography;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Media.Tests.Video;

[Collection(MediaCollection.Name)]
public sealed class VideoDecoderTests(MediaFixture media)
{
    /// <summary>
    /// The "range" kind reads the MP4 out of the bundle from byte 128 for Mp4Length bytes, so the
    /// junk on either side must not reach the decoder.
    /// </summary>
    private VideoSource Source(string kind) => kind switch
    {
        "mp4" => VideoSource.FromFile(media.Mp4Path),
        "webm" => VideoSource.FromFile(media.WebmPath),
        "ts" => VideoSource.FromFile(media.TsPath),
        "url" => VideoSource.FromUrl("file:" + media.Mp4Path),
        "range" => VideoSource.FromFileRange(media.BundlePath, MediaFixture.BundlePrefix, media.Mp4Length),
        "memory" => VideoSource.FromMemory(File.ReadAllBytes(media.Mp4Path), "clip.mp4"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [InlineData("mp4", 1, true)]
    [InlineData("webm", 0, false)]
    public void Reports_the_clip_facts(string kind, int audioTracks, bool exactCount)
    {
        using var decoder = new VideoDecoder();
        Assert.True(decoder.TryOpen(Source(kind)), decoder.LastError);

        var info = decoder.Info;
        Assert.Equal((MediaFixture.Width, MediaFixture.Height), (info.Width, info.Height));
        Assert.Equal(MediaFixture.FrameRate, info.FrameRate, 3);
        Assert.Equal(MediaFixture.Frames, info.FrameCount);
        Assert.Equal(exactCount, info.FrameCountIsExact);
        Assert.InRange(info.Length, 0.95, 1.05);
        Assert.Equal(audioTracks, info.AudioTrackCount);
        // 64 × 48 × 4 = 12288 bytes of pixels plus 64 of padding make 12352.
        Assert.Equal(MediaFixture.Width * MediaFixture.Height * 4 + 64, decoder.FrameBufferSize);
    }

    [Theory]
    [InlineData("mp4")]
    [InlineData("webm")]
    [InlineData("ts")]
    public void Decodes_every_frame_in_order_with_its_own_colour(string kind)
    {
        var frames = DecodeAll(Source(kind));

        Assert.Equal(Enumerable.Range(0, MediaFixture.Frames).Select(i => (long)i), frames.Select(f => f.Index));
        Assert.All(frames, f => Assert.Equal(f.Index / (double)MediaFixture.FrameRate, f.Time, 3));
        // Brightness climbs by 7 luma steps a frame (about 8 in RGB).
        for (int i = 1; i < frames.Count; i++)
            Assert.InRange(frames[i].Red - frames[i - 1].Red, 6, 12);
    }

    [Theory]
    [InlineData("url")]
    [InlineData("range")]
    [InlineData("memory")]
    public void Other_sources_give_the_same_pictures_as_the_file(string kind)
    {
        var expected = DecodeAll(VideoSource.FromFile(media.Mp4Path));
        var actual = DecodeAll(Source(kind));

        Assert.Equal(expected.Select(f => (f.Index, f.Hash)), actual.Select(f => (f.Index, f.Hash)));
    }

    [Theory]
    [InlineData("mp4", 17)]
    [InlineData("mp4", 0)]
    [InlineData("webm", 23)]
    [InlineData("range", 9)]
    public void Seeking_lands_on_the_requested_frame(string kind, int frame)
    {
        var sequential = DecodeAll(Source(kind));
        using var decoder = new VideoDecoder();
        Assert.True(decoder.TryOpen(Source(kind)), decoder.LastError);
        var buffer = new byte[decoder.FrameBufferSize];
        // Decodes past each of the requested frames, the highest being 23, so that the seek has to
        // go backwards.
        for (int i = 0; i < 25; i++)
            decoder.DecodeNext(buffer, out _, out _);

        Assert.True(decoder.TrySeek(frame / (double)MediaFixture.FrameRate), decoder.LastError);
        Assert.Equal(VideoDecodeResult.Frame, decoder.DecodeNext(buffer, out double time, out long index));

        Assert.Equal(frame, index);
        Assert.Equal(frame / (double)MediaFixture.FrameRate, time, 3);
        // The index and time could be right over a neighbouring frame's picture; comparing with
        // the hash from the sequential run rules that out.
        Assert.Equal(sequential[frame].Hash, Hash(buffer, decoder));
    }

    [Fact]
    public void A_truncated_tail_ends_early_without_an_error()
    {
        // DecodeAll already asserts that decoding finished with End and not Error, so only the
        // count is left to check: some frames, but fewer than 30.
        var frames = DecodeAll(VideoSource.FromFile(media.TruncatedTailPath));

        Assert.InRange(frames.Count, 1, MediaFixture.Frames - 1);
    }

    [Fact]
    public void A_buffer_without_room_for_the_padding_is_refused()
    {
        using var decoder = new VideoDecoder();
        Assert.True(decoder.TryOpen(Source("mp4")), decoder.LastError);

        // These 12288 bytes hold the whole picture and fall short only by the 64 bytes of padding.
        var result = decoder.DecodeNext(new byte[MediaFixture.Width * MediaFixture.Height * 4], out _, out _);

        Assert.Equal(VideoDecodeResult.Error, result);
        Assert.Contains("too small", decoder.LastError);
    }

    private List<DecodedFrame> DecodeAll(VideoSource source)
    {
        using var decoder = new VideoDecoder();
        Assert.True(decoder.TryOpen(source), decoder.LastError);
        var buffer = new byte[decoder.FrameBufferSize];
        var frames = new List<DecodedFrame>();
        VideoDecodeResult result;
        while ((result = decoder.DecodeNext(buffer, out double time, out long index)) == VideoDecodeResult.Frame)
        {
            // Byte offset of the middle pixel at four bytes each: (24 × 64 + 32) × 4 = 6272, where
            // its red byte stands.
            int centre = (MediaFixture.Height / 2 * MediaFixture.Width + MediaFixture.Width / 2) * 4;
            frames.Add(new DecodedFrame(index, time, buffer[centre], Hash(buffer, decoder)));
            // Turns a decoder that never reports its end into a failed test instead of an endless
            // loop.
            Assert.True(frames.Count <= 1000, "decoder never reached the end");
        }
        Assert.True(result == VideoDecodeResult.End, decoder.LastError);
        return frames;
    }

    /// <summary>
    /// Leaves out the padding behind the pixels, so only the picture decides whether two hashes
    /// match.
    /// </summary>
    private static string Hash(byte[] buffer, VideoDecoder decoder) =>
        Convert.ToHexString(SHA256.HashData(buffer.AsSpan(0, decoder.Info.Width * decoder.Info.Height * 4)));

    private sealed record DecodedFrame(long Index, double Time, int Red, string Hash);
}
