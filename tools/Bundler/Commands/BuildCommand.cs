/*
 * Runs a whole build from the command line: checks the input, writes the files under a progress
 * bar, prints a table of them and signs where keys were given. Keys are loaded, the content
 * planned and the versions compared before the first file is written, so mistakes found there
 * leave the output folder as it was. Signing comes last because it works on the finished files.
 * TaskProgress links the plan's steps to the bar, and mistakes in the input surface as
 * UsageException.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LanternKit.Bundler.Building;
using LanternKit.Bundler.Signing;
using Spectre.Console;
using LanternKit.Host.Update;

namespace LanternKit.Bundler.Commands;

/// <summary>
/// `build CONTENT_DIR OUT_DIR [--sign KEY.pem]... [--expires DAYS]`: writes the bundles, the path table bundle and the
/// resource list; with keys also the list's signature, and the signature of an OUT_DIR/version.txt.
/// </summary>
internal static class BuildCommand
{
    public const string VersionFileName = UpdateConfigs.VERSION_FILE;

    public static int Run(string contentDirectory, string outputDirectory, BuildOptions options)
    {
        if (File.Exists(outputDirectory))
            throw new UsageException($"OUT_DIR \"{outputDirectory}\" is a file; give a folder (it is made when missing)");
        var stopwatch = Stopwatch.StartNew();
        // Null stands for an unsigned build, and the later steps test it to skip the version check
        // and the signing.
        using var signers = options.SigningKeys.Count == 0 ? null : ContentSigners.Load(options.SigningKeys);
        var plan = BuildPlanner.Plan(contentDirectory);
        string versionFile = Path.Combine(outputDirectory, VersionFileName);
        if (signers is not null)
            CheckSignedVersions(plan.Version, versionFile);
        // Without --expires this is "", which the plan stores in the list as no expiry.
        string expires = options.ExpiryText(DateTimeOffset.UtcNow);
        // Assigned inside the progress callback, which has finished by the time Start returns, so
        // the table below sees the full list.
        IReadOnlyList<WrittenFile> written = [];
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
            .Start(context =>
            {
                var task = context.AddTask("building", maxValue: plan.FileCount);
                written = plan.Write(outputDirectory, new TaskProgress(task), expires);
                task.Description = "built";
                // Step counts a file only when the next one starts, so the last file is still
                // uncounted here and the bar has to be filled by hand.
                task.Value = task.MaxValue;
            });

        var table = new Table().AddColumns("file", "assets", "compression", "bytes", "crc");
        foreach (var file in written)
            table.AddRow(Markup.Escape(file.Name), file.AssetCount.ToString(CultureInfo.CurrentCulture), file.Compression.ToString(), file.Size.ToString("N0", CultureInfo.CurrentCulture), file.Crc);
        AnsiConsole.Write(table);
        if (signers is not null)
        {
            AnsiConsole.MarkupLine($"[green]Signed[/] {Markup.Escape(signers.SignFile(Path.Combine(outputDirectory, BuildPlan.ResourceListName)))} with {options.SigningKeys.Count} key(s)" +
                (expires.Length > 0 ? $", expires {expires}" : ""));
            // The build does not write the version file itself; it signs one only if it is already
            // in the folder.
            if (File.Exists(versionFile))
                AnsiConsole.MarkupLine($"[green]Signed[/] {Markup.Escape(signers.SignFile(versionFile))}");
        }
        AnsiConsole.MarkupLine($"[green]Built {written.Count} files, {plan.Bundles.Sum(b => b.Assets.Count)} assets, " +
            $"{written.Sum(f => f.Size):N0} bytes into {Markup.Escape(Path.GetFullPath(outputDirectory))} in {stopwatch.ElapsedMilliseconds} ms[/]");
        return 0;
    }

    /// <summary>
    /// A signed list carries a content version the host can order, and a version file beside it must name the same
    /// version: a host with a key refuses either mismatch, so the build refuses it first.
    /// </summary>
    static void CheckSignedVersions(string listVersion, string versionFile)
    {
        if (!ContentVersion.TryParse(listVersion, out _))
            throw new UsageException($"--sign: the version \"{listVersion}\" in bundles.json is not dotted whole numbers (\"1.2.0\"); a signed list needs one the host can order");
        // A version file is optional, and without one there is nothing to compare.
        if (!File.Exists(versionFile))
            return;
        string? fileVersion;
        try
        {
            // A repeated property makes the parse fail, so a file with two "version" entries is
            // refused rather than one of them being picked.
            var json = JsonNode.Parse(File.ReadAllText(versionFile), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                ?? throw new JsonException("not a JSON object");
            // A missing or non-string version becomes null, which never equals the list's version
            // and so ends in the mismatch error below.
            fileVersion = json["version"] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
        }
        catch (JsonException e)
        {
            throw new UsageException($"--sign: {versionFile} is not a usable version file ({e.Message})");
        }
        if (fileVersion != listVersion)
            throw new UsageException($"--sign: {versionFile} says version \"{fileVersion}\", bundles.json \"{listVersion}\"; the host refuses a version file and a list that differ");
    }

    sealed class TaskProgress(ProgressTask task) : IBuildProgress
    {
        bool started;

        public void Step(string fileName)
        {
            // Steps are reported as they start, so the first call finishes nothing: with 5 files,
            // 5 calls add 4 to the bar.
            if (started)
                task.Increment(1);
            started = true;
            task.Description = Markup.Escape(fileName);
        }
    }
}
