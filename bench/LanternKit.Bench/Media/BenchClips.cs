/*
 * Runs the ffmpeg command-line tool to write a synthetic silent test video of the requested
 * length, blocks until the tool exits, and throws with its error output if the exit code is not
 * zero.
 */
using System.Diagnostics;

namespace LanternKit.Bench.Media;

/// <summary>Makes the benchmarks' test clip: FFmpeg's moving test picture at the game's portrait size, 30 fps, H.264.</summary>
internal static class BenchClips
{
    public static void MakePortraitClip(string path, int seconds)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (string argument in (string[])["-nostdin", "-loglevel", "error", "-y", "-f", "lavfi", "-i",
                     $"testsrc2=size=1080x1656:rate=30:duration={seconds}", "-c:v", "libx264", "-preset", "veryfast",
                     "-crf", "23", "-pix_fmt", "yuv420p", path])
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Drain stderr before waiting: if the pipe filled up, ffmpeg would block on it and
        // WaitForExit would not return.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg failed: " + errors);
    }
}
