using BenchmarkDotNet.Running;
using LanternKit.Bench.Media;

// `video-window [seconds]` runs the video playback measurement in a window; `story-replay` plays a story twice for a
// look at the files the second play opens (under strace); anything else goes to the benchmarks
// named on the command line, e.g. `--filter *FrameLoop*`.
if (args.Length > 0 && args[0] == "video-window")
    return VideoWindowPlayback.Run(args[1..]);
if (args.Length > 0 && args[0] == "story-replay")
    return LanternKit.Bench.Assets.StoryReplayFiles.Run();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
