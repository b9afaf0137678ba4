using LanternKit.Tests.Support;

namespace LanternKit.Media.Tests;

/// <summary>Tiny clips and sounds made once per test run with the ffmpeg CLI in a temp folder.</summary>
public sealed class MediaFixture : IDisposable
{
    public const int Width = 64;
    public const int Height = 48;
    public const int FrameRate = 30;
    public const int Frames = 30;

    /// <summary>Bytes of junk that stand before the clip inside <see cref="BundlePath"/>, as a bundle prefix would.</summary>
    public const int BundlePrefix = 128;

    public MediaFixture()
    {
        Folder = Directory.CreateTempSubdirectory("lanternkit-media-").FullName;
        // Luma = 16 + 7 × frame number: every frame is told apart by its colour, so seeks can be checked by the pixels.
        const string pattern = "nullsrc=s=64x48:r=30:d=1,geq=lum='16+N*7':cb=128:cr=128";
        Mp4Path = Make("clip.mp4", "-f", "lavfi", "-i", pattern, "-f", "lavfi", "-i", "sine=frequency=440:duration=1",
            "-c:v", "libx264", "-preset", "ultrafast", "-qp", "0", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", "-movflags", "+faststart");
        WebmPath = Make("clip.webm", "-f", "lavfi", "-i", pattern, "-c:v", "libvpx-vp9", "-deadline", "realtime", "-cpu-used", "8",
            "-lossless", "1", "-pix_fmt", "yuv420p");
        // MPEG-TS states no frame rate in its header, so opening it probes the stream first.
        TsPath = Make("clip.ts", "-f", "lavfi", "-i", pattern, "-c:v", "libx264", "-preset", "ultrafast", "-qp", "0", "-pix_fmt", "yuv420p");
        OggPath = Make("tone.ogg", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5", "-c:a", "libvorbis");
        WavPath = Make("tone.wav", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5", "-c:a", "pcm_s16le");
        Mp3Path = Make("tone.mp3", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5", "-c:a", "libmp3lame");

        byte[] clip = File.ReadAllBytes(Mp4Path);
        Mp4Length = clip.Length;
        var random = new Random(6);
        var prefix = new byte[BundlePrefix];
        random.NextBytes(prefix);
        var suffix = new byte[4096];
        random.NextBytes(suffix);
        BundlePath = Path.Combine(Folder, "bundle.bin");
        File.WriteAllBytes(BundlePath, [.. prefix, .. clip, .. suffix]);

        var garbage = new byte[64 * 1024];
        random.NextBytes(garbage);
        GarbagePath = Path.Combine(Folder, "garbage.mp4");
        File.WriteAllBytes(GarbagePath, garbage);

        TruncatedHeadPath = Path.Combine(Folder, "truncated-head.mp4");
        File.WriteAllBytes(TruncatedHeadPath, clip.AsSpan(0, 200).ToArray());
        TruncatedTailPath = Path.Combine(Folder, "truncated-tail.mp4");
        File.WriteAllBytes(TruncatedTailPath, clip.AsSpan(0, clip.Length / 2).ToArray());

        // The same WebM with its codec id renamed: the container is fine, but no decoder exists for the picture.
        byte[] webm = File.ReadAllBytes(WebmPath);
        int at = webm.AsSpan().IndexOf("V_VP9"u8);
        if (at < 0)
            throw new InvalidOperationException("codec id not found in the WebM clip");
        "V_ZZZ"u8.CopyTo(webm.AsSpan(at));
        UnsupportedPath = Path.Combine(Folder, "unsupported.webm");
        File.WriteAllBytes(UnsupportedPath, webm);
    }

    public string Folder { get; }
    public string Mp4Path { get; }
    public long Mp4Length { get; }
    public string WebmPath { get; }
    public string TsPath { get; }
    public string BundlePath { get; }
    public string GarbagePath { get; }
    public string TruncatedHeadPath { get; }
    public string TruncatedTailPath { get; }
    public string UnsupportedPath { get; }
    public string OggPath { get; }
    public string WavPath { get; }
    public string Mp3Path { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Make(string name, params string[] arguments)
    {
        string output = Path.Combine(Folder, name);
        var (exitCode, _, errors) = ToolProcess.Run("ffmpeg", ["-nostdin", "-hide_banner", "-loglevel", "error", "-y", .. arguments, output]);
        if (exitCode != 0)
            throw new InvalidOperationException($"ffmpeg failed making {name}: {errors}");
        return output;
    }
}

[CollectionDefinition(Name)]
public sealed class MediaCollection : ICollectionFixture<MediaFixture>
{
    public const string Name = "media";
}
