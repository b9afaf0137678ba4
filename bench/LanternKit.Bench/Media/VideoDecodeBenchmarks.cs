using BenchmarkDotNet.Attributes;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Bench.Media;

/// <summary>
/// Decode + RGBA conversion of a 1080×1656 30 fps H.264 clip (the story panel's portrait size), with one FFmpeg
/// thread and with FFmpeg's own thread count; plus preparing a clip and the seek to 0 that every loop does.
/// Frames per second = <see cref="ClipFrames"/> / mean time of <see cref="DecodeClip"/>.
/// </summary>
[MemoryDiagnoser]
public class VideoDecodeBenchmarks
{
    public const int ClipFrames = 60;

    private string folder = "";
    private string clipPath = "";
    private byte[] frame = [];
    private VideoDecoder? looping;

    [Params(1, 2, 0)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void MakeClip()
    {
        folder = Directory.CreateTempSubdirectory("lanternkit-bench-video-").FullName;
        clipPath = Path.Combine(folder, "portrait.mp4");
        BenchClips.MakePortraitClip(clipPath, ClipFrames / 30);

        looping = new VideoDecoder(Threads);
        if (!looping.TryOpen(VideoSource.FromFile(clipPath)))
            throw new InvalidOperationException(looping.LastError);
        frame = new byte[looping.FrameBufferSize];
    }

    [GlobalCleanup]
    public void RemoveClip()
    {
        looping?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Opens the clip and decodes all of its frames to RGBA.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public int DecodeClip()
    {
        using var decoder = new VideoDecoder(Threads);
        if (!decoder.TryOpen(VideoSource.FromFile(clipPath)))
            throw new InvalidOperationException(decoder.LastError);
        int frames = 0;
        while (decoder.DecodeNext(frame, out _, out _) == VideoDecodeResult.Frame)
            frames++;
        return frames;
    }

    /// <summary>What preparing costs: open the clip and have its first frame in RGBA.</summary>
    [Benchmark]
    public double PrepareToFirstFrame()
    {
        using var decoder = new VideoDecoder(Threads);
        if (!decoder.TryOpen(VideoSource.FromFile(clipPath)) || decoder.DecodeNext(frame, out double time, out _) != VideoDecodeResult.Frame)
            throw new InvalidOperationException(decoder.LastError);
        return time;
    }

    /// <summary>The loop point: seek an open clip back to 0 and have the first frame again.</summary>
    [Benchmark]
    public long SeekToStartForLoop()
    {
        if (!looping!.TrySeek(0) || looping.DecodeNext(frame, out _, out long index) != VideoDecodeResult.Frame)
            throw new InvalidOperationException(looping.LastError);
        return index;
    }
}
