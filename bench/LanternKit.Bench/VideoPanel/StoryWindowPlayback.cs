using System.Diagnostics;
using LanternKit.Bench.Media;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Host.Story;

namespace LanternKit.Bench.VideoPanel;

/// <summary>
/// A measuring run: the game's story panel plays ten boards of 1080×1656 30 fps H.264 clips (two clips taking turns,
/// so every board switches clips) in a 540×960 window at a 30 Hz frame loop, moving on every
/// <see cref="DefaultSecondsPerBoard"/> seconds (or as many as given), and prints the frame times (all, and those of the frames that change boards
/// or prepare a clip), the frames longer than 50 ms and the video frames dropped; before the story, the same window
/// with the panel hidden for comparison. Interactive boards fill in auto mode (stored as the player's choice in the
/// run's own temporary data folder).
/// Usage: <c>story-window [seconds-per-board]</c>; needs a display (run it under xvfb-run).
/// </summary>
internal static class StoryWindowPlayback
{
    private const int FrameLoopRate = 30;
    private const double DefaultSecondsPerBoard = 2.5;

    public static int Run(string[] args)
    {
        var secondsPerBoard = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var given) ? given : DefaultSecondsPerBoard;
        var folder = Directory.CreateTempSubdirectory("lanternkit-story-window-").FullName;
        try
        {
            var clips = new List<VideoClip>();
            for (int i = 0; i < 2; i++)
            {
                var path = Path.Combine(folder, $"board{i}.mp4");
                BenchClips.MakePortraitClip(path, 4);
                using var probe = new VideoDecoder(1);
                if (!probe.TryOpen(VideoSource.FromFile(path)))
                    throw new InvalidOperationException(probe.LastError);
                clips.Add(new VideoClip($"board{i}", VideoSource.FromFile(path), probe.Info));
            }
            var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
            using var runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = 540, Height = 960, Title = "Story playback" },
                new RaylibBackend(), new RealClock());
            VideoDecoder.LibraryLoaded.Wait();
            using var scene = new PanelScene(runtime, folder);
            var panel = scene.Panel;
            var story = PanelScene.TenBoards(clips);
            bool finished = false;
            panel.OnDialogueFinished = () => finished = true;
            runtime.Preferences.SetInt(StoryVideoPanel.InteractAutoPrefsKey, 1);

            var period = TimeSpan.FromSeconds(1.0 / FrameLoopRate);
            var idle = new List<double>();
            for (int i = 0; i < 90; i++)
            {
                long idleStart = Stopwatch.GetTimestamp();
                runtime.RunFrame();
                idle.Add(Stopwatch.GetElapsedTime(idleStart).TotalMilliseconds);
                Thread.Sleep(period);
            }
            var all = new List<double>();
            var changes = new List<double>();
            var slow = new List<string>();
            long dropped = 0;
            var watch = Stopwatch.StartNew();
            var next = TimeSpan.Zero;
            double boardStarted = 0;
            int changeFramesLeft = 0;
            long start = Stopwatch.GetTimestamp();
            panel.StartStory(story, "bench", "Code");
            while (!finished && watch.Elapsed.TotalSeconds < 60)
            {
                runtime.RunFrame();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                all.Add(ms);
                if (ms > 50)
                    slow.Add($"{ms:F0} ms at frame {all.Count} (board {panel.currentDialogueIndex}{(changeFramesLeft > 0 ? ", changing" : "")})");
                if (changeFramesLeft-- > 0)
                    changes.Add(ms);
                next += period;
                var wait = next - watch.Elapsed;
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
                start = Stopwatch.GetTimestamp();
                if (watch.Elapsed.TotalSeconds - boardStarted >= secondsPerBoard)
                {
                    dropped += panel.videoPlayer!.DroppedFrames;
                    boardStarted = watch.Elapsed.TotalSeconds;
                    // The tap and the frames of its clip's stop, prepare and first picture.
                    changeFramesLeft = 6;
                    panel.NextStoryDialogue();
                }
            }
            dropped += panel.videoPlayer!.DroppedFrames;
            all.Sort();
            changes.Sort();
            Console.WriteLine($"frame loop: {FrameLoopRate} Hz, {Environment.ProcessorCount} cores visible, ten boards of 1080x1656 30 fps H.264, {secondsPerBoard} s each; finished: {finished}");
            Console.WriteLine($"main thread per frame before the story (panel hidden): mean {idle.Skip(30).Average():F3} ms");
            Console.WriteLine($"main thread per frame: mean {all.Average():F3} ms, p99 {all[(int)(all.Count * 0.99)]:F3} ms, max {all[^1]:F3} ms over {all.Count} frames");
            Console.WriteLine($"board-change frames (the tap and 5 after it): mean {changes.Average():F3} ms, max {changes[^1]:F3} ms over {changes.Count} frames");
            Console.WriteLine($"frames longer than 50 ms: {all.Count(t => t > 50)}{(slow.Count > 0 ? " (" + string.Join("; ", slow) + ")" : "")}; video frames dropped: {dropped}");
            return finished ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
