/*
 * Prints what BundleChecker.Inspect found in one bundle and turns its verdict into the exit code.
 * Run makes no check of its own: it takes the finished report and writes it from top to bottom as
 * header panel, block table, node table, asset table, notes, problems and a closing verdict.
 * AddRest closes the two capped tables with a count of the rows left out.
 */
using System.Globalization;
using LanternKit.Bundler.Checking;
using LanternKit.Engine.Assets.Archive;
using Spectre.Console;

namespace LanternKit.Bundler.Commands;

/// <summary>`inspect FILE`: shows a bundle's header, blocks, nodes and assets; exit code 1 when a check fails.</summary>
internal static class CheckCommand
{
    // Past this many blocks or nodes, the tables show the first ones and a count of the rest.
    const int MaxRows = 40;

    public static int Run(string path)
    {
        var report = BundleChecker.Inspect(path);
        // The path is escaped because Spectre.Console would read a "[" in it as the start of a
        // markup tag.
        AnsiConsole.MarkupLine($"[bold]{Markup.Escape(path)}[/]: {report.FileLength:N0} bytes, archive at offset {report.SignatureOffset}");
        // A report may carry no header; the panel is then skipped and the rest still prints.
        if (report.Header is { } header)
        {
            var grid = new Grid().AddColumns(2);
            grid.AddRow("signature", header.Signature);
            grid.AddRow("format version", header.FormatVersion.ToString(CultureInfo.CurrentCulture));
            grid.AddRow("engine", Markup.Escape($"{header.EngineVersion} / {header.EngineRevision}"));
            grid.AddRow("total size", header.TotalSize.ToString("N0", CultureInfo.CurrentCulture));
            grid.AddRow("blocks info", $"{header.CompressedBlocksInfoSize:N0} stored, {header.UncompressedBlocksInfoSize:N0} uncompressed, {header.BlocksInfoCompression}, {(header.BlocksInfoAtTheEnd ? "at the end" : "after the header")}");
            grid.AddRow("flags", $"0x{(uint)header.Flags:X}");
            AnsiConsole.Write(new Panel(grid).Header("header"));
        }

        var blocks = new Table().Title("blocks").AddColumns("#", "compression", "stored", "uncompressed", "at");
        // Take runs before the indexed Select, so "#" is the block's position in the report's
        // list, from 0 to at most 39.
        foreach (var (block, i) in report.Blocks.Take(MaxRows).Select((b, i) => (b, i)))
            blocks.AddRow(i.ToString(CultureInfo.CurrentCulture), block.Compression.ToString(), block.CompressedSize.ToString("N0", CultureInfo.CurrentCulture), block.UncompressedSize.ToString("N0", CultureInfo.CurrentCulture), block.StoredOffset.ToString(CultureInfo.CurrentCulture));
        // The 5 must match the number of columns declared for this table.
        AddRest(blocks, report.Blocks.Count, 5);
        AnsiConsole.Write(blocks);

        var nodes = new Table().Title("nodes").AddColumns("path", "offset", "size", "flags");
        foreach (var node in report.Nodes.Take(MaxRows))
            nodes.AddRow(Markup.Escape(node.Path), node.Offset.ToString("N0", CultureInfo.CurrentCulture), node.Size.ToString("N0", CultureInfo.CurrentCulture), node.Flags.ToString(CultureInfo.CurrentCulture));
        AddRest(nodes, report.Nodes.Count, 4);
        AnsiConsole.Write(nodes);

        // The asset table is left out when empty, while the block and node tables print even
        // without rows. It has no row cap either.
        if (report.Assets.Count > 0)
        {
            var assets = new Table().Title("assets").AddColumns("name", "kind", "node", "metadata");
            foreach (var asset in report.Assets)
                assets.AddRow(Markup.Escape(asset.Name), asset.Kind, Markup.Escape(asset.Node), Markup.Escape(asset.Metadata?.ToJsonString() ?? ""));
            AnsiConsole.Write(assets);
        }

        foreach (string note in report.Notes)
            AnsiConsole.MarkupLine($"[yellow]note:[/] {Markup.Escape(note)}");
        foreach (string problem in report.Problems)
            AnsiConsole.MarkupLine($"[red]problem:[/] {Markup.Escape(problem)}");
        // HashMatches is compared with true because it can be null; the hash is mentioned only on
        // a definite match.
        AnsiConsole.MarkupLine(report.IsValid
            ? $"[green]OK[/]: {report.Blocks.Count} blocks, {report.Nodes.Count} nodes, {report.Assets.Count} assets; every block decodes{(report.HashMatches == true ? " and the data hash matches" : "")}"
            : $"[red]FAILED[/]: {report.Problems.Count} problem(s)");
        return report.IsValid ? 0 : 1;
    }

    static void AddRest(Table table, int count, int columns)
    {
        if (count <= MaxRows)
            return;
        // Pads the row to the table's width: 100 blocks in 5 columns give "… 60 more" and four
        // empty cells. Spectre.Console rejects a row with more cells than columns.
        table.AddRow([$"… {count - MaxRows} more", .. Enumerable.Repeat("", columns - 1)]);
    }
}
