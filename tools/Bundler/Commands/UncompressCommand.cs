using System.Diagnostics;
using ResUpdate;
using Spectre.Console;

namespace LanternKit.Bundler.Commands;

/// <summary>`uncompress SOURCE DEST`: runs the host's story-video rewrite on a bundle, as the game would before playing it.</summary>
internal static class UncompressCommand
{
    public static int Run(string sourcePath, string destPath)
    {
        if (!File.Exists(sourcePath))
            throw new UsageException($"file \"{sourcePath}\" does not exist");
        var stopwatch = Stopwatch.StartNew();
        bool done;
        try
        {
            done = UnityFsUncompress.UncompressToFile(sourcePath, destPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AnsiConsole.MarkupLine($"[red]failed[/]: {Markup.Escape(e.Message)}");
            done = false;
        }
        if (!done)
        {
            if (File.Exists(destPath))
                File.Delete(destPath);
            AnsiConsole.MarkupLine("[red]The bundle could not be rewritten[/] (the reason is logged above); nothing was written.");
            return 1;
        }
        double seconds = Math.Max(stopwatch.Elapsed.TotalSeconds, 1e-6);
        long sourceLength = new FileInfo(sourcePath).Length;
        long destLength = new FileInfo(destPath).Length;
        AnsiConsole.MarkupLine($"[green]Wrote[/] {Markup.Escape(destPath)}: {sourceLength:N0} → {destLength:N0} bytes in {stopwatch.ElapsedMilliseconds} ms ({destLength / seconds / (1 << 20):N1} MiB/s)");
        return 0;
    }
}
