using BenchmarkDotNet.Running;
using LanternKit.Bench.Media;

// `video-window [seconds]` runs the video playback measurement in a window; anything else goes to the benchmarks
// named on the command line, e.g. `--filter *FrameLoop*`.
if (args.Length > 0 && args[0] == "video-window")
    return VideoWindowPlayback.Run(args[1..]);
// `story-window` plays a ten-board story in the story panel in a window and prints its frame times.
if (args.Length > 0 && args[0] == "story-window")
    return LanternKit.Bench.VideoPanel.StoryWindowPlayback.Run();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
