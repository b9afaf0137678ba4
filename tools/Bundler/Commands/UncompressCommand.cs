/*
 * Rewrites one bundle through the host's own code and reports sizes and speed. The paths are
 * checked first, then the result goes to a temporary file beside DEST, which is renamed over DEST
 * only after the rewrite has succeeded. Wrong paths are a UsageException; a failed rewrite removes
 * the temporary file and returns 1.
 */
using System.Diagnostics;
using Spectre.Console;
using LanternKit.Host.Story;

namespace LanternKit.Bundler.Commands;

/// <summary>`uncompress SOURCE DEST`: runs the host's story-video rewrite on a bundle, as the game would before playing it.</summary>
internal static class UncompressCommand
{
    public static int Run(string sourcePath, string destPath)
    {
        if (!File.Exists(sourcePath))
            throw new UsageException($"file \"{sourcePath}\" does not exist");
        if (Directory.Exists(destPath))
            throw new UsageException($"DEST \"{destPath}\" is a folder; give the name of the file to write");
        if (SamePath(sourcePath, destPath))
            throw new UsageException("DEST is SOURCE itself; give another name (the rewrite never replaces its own source)");
        // The full path is taken first because a bare file name has no folder part of its own.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(destPath));
        if (folder is null || !Directory.Exists(folder))
            throw new UsageException($"the folder of DEST \"{destPath}\" does not exist");

        // Written under a name of our own and renamed when complete: a failure leaves DEST, whatever it was, untouched.
        string temporary = Path.Combine(folder, $".{Path.GetFileName(destPath)}.{Environment.ProcessId}.tmp");
        var stopwatch = Stopwatch.StartNew();
        bool done;
        try
        {
            // A rewrite can fail in two ways, by returning false or by throwing; both end with
            // done false and share the cleanup below.
            done = UnityFsUncompress.UncompressToFile(sourcePath, temporary);
            // The temporary file is in DEST's folder, so this is a rename and not a copy between
            // volumes. An existing DEST is replaced.
            if (done)
                File.Move(temporary, destPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AnsiConsole.MarkupLine($"[red]failed[/]: {Markup.Escape(e.Message)}");
            done = false;
        }
        if (!done)
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
            AnsiConsole.MarkupLine("[red]The bundle could not be rewritten[/] (the reason is logged above); DEST was not changed.");
            return 1;
        }
        // The lower bound keeps the speed below from dividing by zero.
        double seconds = Math.Max(stopwatch.Elapsed.TotalSeconds, 1e-6);
        long sourceLength = new FileInfo(sourcePath).Length;
        long destLength = new FileInfo(destPath).Length;
        AnsiConsole.MarkupLine($"[green]Wrote[/] {Markup.Escape(destPath)}: {sourceLength:N0} → {destLength:N0} bytes in {stopwatch.ElapsedMilliseconds} ms ({destLength / seconds / (1 << 20):N1} MiB/s)");
        return 0;
    }

    // The same file under two names (a link, "./x" and "x") counts as the same.
    static bool SamePath(string a, string b)
    {
        string fullA = Path.GetFullPath(a), fullB = Path.GetFullPath(b);
        if (fullA == fullB)
            return true;
        // If DEST does not exist yet, it cannot be another name for the source.
        if (!File.Exists(fullB))
            return false;
        // ResolveLinkTarget gives null for a file that is not a link, and its full path is used
        // then. Links are followed to the end, so a link to SOURCE compares equal to it.
        var targetA = new FileInfo(fullA).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? fullA;
        var targetB = new FileInfo(fullB).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? fullB;
        return targetA == targetB;
    }
}
