/*
 * Runs a build from the command line: it checks the arguments, loads the signing key if there is
 * one, plans the content, writes the files under a progress bar and prints a table of the results.
 * BuildPlanner and BuildPlan do the actual work, and TaskProgress carries their steps to the
 * console. Signing comes after writing, because it works on the finished resource list file.
 */
using System.Diagnostics;
using System.Globalization;
using LanternKit.Bundler.Building;
using LanternKit.Bundler.Signing;
using Spectre.Console;

namespace LanternKit.Bundler.Commands;

/// <summary>`build CONTENT_DIR OUT_DIR [--sign KEY.pem]`: writes the bundles, the path table bundle and the resource list, and with a key its signature.</summary>
internal static class BuildCommand
{
    public static int Run(string contentDirectory, string outputDirectory, string? signingKey = null)
    {
        if (File.Exists(outputDirectory))
            throw new UsageException($"OUT_DIR \"{outputDirectory}\" is a file; give a folder (it is made when missing)");
        var stopwatch = Stopwatch.StartNew();
        // Loaded before planning, so a key that fails to load ends the command before any file is
        // written.
        using var signer = signingKey is null ? null : ListSigner.Load(signingKey);
        var plan = BuildPlanner.Plan(contentDirectory);
        // Assigned inside the progress callback and read after it for the table and totals.
        IReadOnlyList<WrittenFile> written = [];
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
            .Start(context =>
            {
                var task = context.AddTask("building", maxValue: plan.FileCount);
                written = plan.Write(outputDirectory, new TaskProgress(task));
                task.Description = "built";
                // The last file has no later step to count it, so the bar is filled here.
                task.Value = task.MaxValue;
            });

        var table = new Table().AddColumns("file", "assets", "compression", "bytes", "crc");
        foreach (var file in written)
            table.AddRow(Markup.Escape(file.Name), file.AssetCount.ToString(CultureInfo.CurrentCulture), file.Compression.ToString(), file.Size.ToString("N0", CultureInfo.CurrentCulture), file.Crc);
        AnsiConsole.Write(table);
        if (signer is not null)
            AnsiConsole.MarkupLine($"[green]Signed[/] {Markup.Escape(signer.SignFile(Path.Combine(outputDirectory, BuildPlan.ResourceListName)))}");
        AnsiConsole.MarkupLine($"[green]Built {written.Count} files, {plan.Bundles.Sum(b => b.Assets.Count)} assets, " +
            $"{written.Sum(f => f.Size):N0} bytes into {Markup.Escape(Path.GetFullPath(outputDirectory))} in {stopwatch.ElapsedMilliseconds} ms[/]");
        return 0;
    }

    /// <summary>
    /// A step announces a file's start, so each call counts the file before it. With three files
    /// the bar reaches 0, 1 and 2, and the caller sets it to 3.
    /// </summary>
    sealed class TaskProgress(ProgressTask task) : IBuildProgress
    {
        bool started;

        public void Step(string fileName)
        {
            if (started)
                task.Increment(1);
            started = true;
            // Escaped because the description is read as markup, where square brackets in a file
            // name would be taken for a tag.
            task.Description = Markup.Escape(fileName);
        }
    }
}
