using System.Diagnostics;
using LanternKit.Tests.Support;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Host.Tests.Story;

/// <summary>Two tiny clips made once with the ffmpeg CLI, and sound clips made in memory, for stories built in code.</summary>
public sealed class StoryMedia : IDisposable
{
    public const int Width = 64, Height = 96;

    public StoryMedia()
    {
        Folder = Directory.CreateTempSubdirectory("lanternkit-story-media-").FullName;
        ClipA = Make("a.mp4", "testsrc2=size=64x96:rate=30:duration=2");
        ClipB = Make("b.mp4", "testsrc2=size=64x96:rate=30:duration=2,negate");
    }

    public string Folder { get; }

    public string ClipA { get; }

    public string ClipB { get; }

    /// <summary>A clip of one of the made files, with its probed facts, as a bundle would give it.</summary>
    public static VideoClip Clip(string path)
    {
        using var decoder = new VideoDecoder(threads: 1);
        Assert.True(decoder.TryOpen(VideoSource.FromFile(path)), decoder.LastError);
        return new VideoClip(Path.GetFileNameWithoutExtension(path), VideoSource.FromFile(path), decoder.Info);
    }

    /// <summary>A sound clip of <paramref name="seconds"/> on the current (silent) audio device.</summary>
    public static AudioClip Sound(string name, double seconds = 10) =>
        AudioSystem.Device.LoadClip(name, TestWave.Make(8000, (int)(8000 * seconds)), out var error) ?? throw new InvalidOperationException(error);

    private string Make(string name, string source)
    {
        var path = Path.Combine(Folder, name);
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-f", "lavfi", "-i", source,
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path]) { RedirectStandardError = true })!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors);
        return path;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
