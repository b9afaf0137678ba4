using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;

namespace LanternKit.Bench.Media;

/// <summary>
/// A measuring run, not a micro-benchmark: plays a looping 1080×1656 30 fps H.264 clip into a raw image in a real
/// window for a wall-clock span, at a 60 Hz frame loop, and prints the main thread's time per frame, dropped frames,
/// the process memory the player adds, the time from play to the first frame and each loop's time from the loop
/// point to the first frame shown again.
/// What the video costs the main thread is measured after that run, in alternating spans of playing and paused (the
/// paused player leaves its last frame on screen: the same picture, drawn the same way, without decoding or uploads),
/// so that drift of the machine cancels out between neighbouring spans; the empty window is printed too.
/// Usage: <c>video-window [seconds] [pause-play rounds]</c>; needs a display (run it under xvfb-run).
/// </summary>
internal static class VideoWindowPlayback
{
    private const int ClipSeconds = 10;
    private const int FrameLoopRate = 60;
    private const int DefaultAlternatingRounds = 20;
    private const double AlternatingSeconds = 1.5;
    private const int Width = 1080;
    private const int Height = 1656;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 60;
        int alternatingRounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : DefaultAlternatingRounds;
        var folder = Directory.CreateTempSubdirectory("lanternkit-video-window-").FullName;
        try
        {
            var clip = Path.Combine(folder, "portrait.mp4");
            BenchClips.MakePortraitClip(clip, ClipSeconds);
            var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
            using var runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = 540, Height = 828, Title = "Video playback" },
                new RaylibBackend(), new RealClock());
            var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(Width, Height));
            var picture = UiFactory.CreateRect("Picture", canvas, new Vector2(Width, Height));
            var image = picture.AddComponent<RawImage>();

            // The host loads FFmpeg while it boots; that once-per-process share is printed apart from the player's.
            long beforeLibrary = ResidentBytes();
            VideoDecoder.LibraryLoaded.Wait();
            long libraryMemory = ResidentBytes() - beforeLibrary;

            var empty = RunFrames(runtime, 3, () => { });
            long memoryBefore = ResidentBytes();

            var target = new RenderTexture(Width, Height, "video");
            image.Texture = target;
            var player = picture.AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.IsLooping = true;
            player.TargetTexture = target;
            player.Source = VideoPlayerSource.Url;
            player.Url = clip;

            var watch = Stopwatch.StartNew();
            double? firstFrame = null;
            var loopSeeks = new List<double>();
            double? loopAt = null;
            player.LoopPointReached += _ => loopAt = watch.Elapsed.TotalMilliseconds;
            long peakMemory = 0;
            player.Play();
            var playing = RunFrames(runtime, seconds, () =>
            {
                double now = watch.Elapsed.TotalMilliseconds;
                if (firstFrame is null && target.FramesPresented > 0)
                    firstFrame = now;
                if (loopAt is { } at && player.Frame is >= 0 and < 5 && player.Time < 1)
                {
                    loopSeeks.Add(now - at);
                    loopAt = null;
                }
                peakMemory = Math.Max(peakMemory, ResidentBytes());
            });
            long shown = target.FramesPresented;
            long dropped = player.DroppedFrames;

            var added = new List<double>();
            for (int round = 0; round < alternatingRounds; round++)
            {
                player.Pause();
                var paused = RunFrames(runtime, AlternatingSeconds, () => { });
                player.Play();
                var resumed = RunFrames(runtime, AlternatingSeconds, () => { });
                added.Add(resumed.Mean - paused.Mean);
            }
            added.Sort();
            Console.WriteLine($"frame loop: {FrameLoopRate} Hz, {Environment.ProcessorCount} cores visible, clip {Width}x{Height} 30 fps H.264 ({ClipSeconds} s, looping)");
            Console.WriteLine($"main thread per frame, empty picture: mean {empty.Mean:F3} ms");
            Console.WriteLine($"main thread per frame with video: mean {playing.Mean:F3} ms, p99 {playing.P99:F3} ms, max {playing.Max:F3} ms over {playing.Count} frames ({seconds:F0} s)");
            Console.WriteLine($"video frames shown: {shown}, dropped: {dropped}");
            Console.WriteLine($"what playing adds to the main thread over the paused picture, {alternatingRounds} pairs of {AlternatingSeconds:F1} s spans: " +
                $"mean {added.Average():F3} ms, median {added[added.Count / 2]:F3} ms, spread {added[0]:F3} to {added[^1]:F3} ms");
            Console.WriteLine($"memory added by the player (resident, peak): {(peakMemory - memoryBefore) / (1024.0 * 1024.0):F1} MB; FFmpeg's libraries, once per process: {libraryMemory / (1024.0 * 1024.0):F1} MB");
            Console.WriteLine($"play to first frame shown: {firstFrame:F1} ms");
            Console.WriteLine($"loop point to first frame shown again: {string.Join(", ", loopSeeks.Select(t => t.ToString("F1", CultureInfo.InvariantCulture)))} ms");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static FrameTimes RunFrames(EngineRuntime runtime, double seconds, Action afterFrame)
    {
        var times = new List<double>();
        var period = TimeSpan.FromSeconds(1.0 / FrameLoopRate);
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            afterFrame();
            next += period;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
        times.Sort();
        return new FrameTimes(times.Sum(), times[(int)(times.Count * 0.99)], times[^1], times.Count);
    }

    // Read every frame, so it must not allocate: an allocating read grows the managed heap it is measuring.
    private static readonly Microsoft.Win32.SafeHandles.SafeFileHandle Statm = File.OpenHandle("/proc/self/statm");
    private static readonly byte[] StatmText = new byte[256];

    // Resident pages are the second number of /proc/self/statm.
    private static long ResidentBytes()
    {
        int length = RandomAccess.Read(Statm, StatmText, 0);
        var text = StatmText.AsSpan(0, length);
        text = text[(text.IndexOf((byte)' ') + 1)..];
        long pages = 0;
        foreach (byte digit in text)
        {
            if (digit is < (byte)'0' or > (byte)'9')
                break;
            pages = pages * 10 + (digit - '0');
        }
        return pages * Environment.SystemPageSize;
    }

    private readonly record struct FrameTimes(double Sum, double P99, double Max, int Count)
    {
        public double Mean => Sum / Count;
    }
}
