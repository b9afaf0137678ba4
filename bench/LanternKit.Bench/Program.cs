using BenchmarkDotNet.Running;
using LanternKit.Bench.Media;
using LanternKit.Bench.Net;

// `video-window [seconds] [rounds]` runs the video playback measurement in a window; `net-loopback` the socket client's;
// `story-replay` plays a story twice for a look at the files the second play opens (under strace); anything else goes
// to the benchmarks named on the command line, e.g. `--filter *FrameLoop*`.
if (args.Length > 0 && args[0] == "video-window")
    return VideoWindowPlayback.Run(args[1..]);
// `story-window [seconds-per-board]` plays a ten-board story in the story panel in a window and prints its frame times.
if (args.Length > 0 && args[0] == "story-window")
    return LanternKit.Bench.VideoPanel.StoryWindowPlayback.Run(args[1..]);
if (args.Length > 0 && args[0] == "net-loopback")
    return NetLoopbackMeasurement.Run(args[1..]);
// `rewrite-turns [rounds]` times the story-bundle rewrite against a plain copy, taking turns in one process.
if (args.Length > 0 && args[0] == "rewrite-turns")
    return LanternKit.Bench.Assets.StoryRewriteTurns.Run(args[1..]);
if (args.Length > 0 && args[0] == "story-replay")
    return LanternKit.Bench.Assets.StoryReplayFiles.Run();
// `update-download [files] [fps]` compares the download queue with curl on the dev content server.
if (args.Length > 0 && args[0] == "update-download")
    return LanternKit.Bench.Update.UpdateDownloadMeasurement.Run(args[1..]);
// `lua-call-turns [rounds]` times the Lua -> host calls taking turns in one process.
if (args.Length > 0 && args[0] == "lua-call-turns")
    return LanternKit.Bench.Lua.LuaCallTurns.Run(args[1..]);
// `smoke` runs every benchmark once, in this process, and fails when one cannot start.
if (args.Length > 0 && args[0] == "smoke")
    return LanternKit.Bench.BenchSmoke.Run();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
