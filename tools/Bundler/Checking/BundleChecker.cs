/*
 * Reads one bundle file from the outside in and collects what it finds in a BundleReport. Inspect
 * locates the signature, opens the archive from there and copies its layout into the report. It
 * then runs CheckData and, if no problem has been recorded by then, CheckAssets. The steps share
 * only the report: an entry in Problems makes IsValid false, while an entry in Notes does not. A
 * missing file is a UsageException, since there is nothing to report on.
 */
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Host.Boot;

namespace LanternKit.Bundler.Checking;

/// <summary>Reads a bundle file completely and reports its header, blocks, nodes and assets, checking each.</summary>
internal static class BundleChecker
{
    public static BundleReport Inspect(string path)
    {
        if (!File.Exists(path))
            throw new UsageException($"file \"{path}\" does not exist");
        var report = new BundleReport { FileLength = new FileInfo(path).Length, SignatureOffset = ArchiveFormat.FindSignature(path) };
        // A negative offset means no signature was found, and without a start position the archive
        // cannot be opened.
        if (report.SignatureOffset < 0)
        {
            report.Problems.Add($"no \"{ArchiveFormat.Signature}\" signature in the first {ArchiveFormat.SignatureSearchLength} bytes");
            return report;
        }
        if (!ArchiveReader.TryOpen(path, report.SignatureOffset, out var archive, out string? error))
        {
            report.Problems.Add(error);
            return report;
        }
        using (archive)
        {
            report.Header = archive.Header;
            report.Blocks = archive.Blocks;
            report.Nodes = archive.Nodes;
            CheckData(archive, report);
            // Assets are loaded only from an archive without problems so far; a mere note, such as
            // a differing total size, does not prevent it.
            if (report.IsValid)
                CheckAssets(archive, report);
        }
        return report;
    }

    static void CheckData(ArchiveReader archive, BundleReport report)
    {
        // The archive starts at the signature, so bytes before it do not count: a 1000-byte file
        // with its signature at 16 should have 984 in its header.
        long archiveLength = report.FileLength - report.SignatureOffset;
        if (archive.Header.TotalSize != archiveLength)
            report.Notes.Add($"header total size {archive.Header.TotalSize} differs from the archive's {archiveLength} bytes");
        try
        {
            // With no stored hash the method returns early and HashMatches stays null, which keeps
            // "not checked" apart from true and false.
            if (!archive.Hash.Span.ContainsAnyExcept((byte)0))
            {
                report.Notes.Add("no data hash is stored (all zero): the data cannot be checked against one");
                return;
            }
            report.HashMatches = archive.ComputeDataHash().AsSpan().SequenceEqual(archive.Hash.Span);
            if (report.HashMatches == false)
                report.Problems.Add("the stored data hash is not the xxHash128 of the data: the data was changed after it was written");
        }
        catch (ArchiveFormatException e)
        {
            report.Problems.Add(e.Message);
        }
    }

    static void CheckAssets(ArchiveReader archive, BundleReport report)
    {
        if (archive.FindNode(BundleCatalog.NodePath) is null)
        {
            report.Notes.Add($"no \"{BundleCatalog.NodePath}\" node: an archive, but not a bundle of assets");
            return;
        }
        var readers = HostComponents.CreateReaders();
        BundleContents bundle;
        try
        {
            bundle = BundleContents.Open(archive, readers);
        }
        catch (ArchiveFormatException e)
        {
            report.Problems.Add(e.Message);
            return;
        }
        report.Assets = bundle.Catalog.Entries;
        foreach (var entry in bundle.Catalog.Entries)
        {
            var reader = readers.Find(entry.Kind);
            var type = reader?.AssetTypeOf(entry);
            // Null covers two cases, no reader for the kind or a reader that knows no type for
            // this entry; both are notes, so the bundle stays valid.
            if (type is null)
            {
                report.Notes.Add($"asset \"{entry.Name}\": kind {entry.Kind} {(reader is null ? "has no reader" : "names a type nothing reads")} here");
                continue;
            }
            // The try sits inside the loop so that one damaged asset is recorded and the remaining
            // ones are still checked.
            try
            {
                if (bundle.LoadAsset(entry.Name, type) is null)
                    report.Problems.Add($"asset \"{entry.Name}\" could not be loaded as {type.Name}");
            }
            catch (ArchiveFormatException e)
            {
                report.Problems.Add($"asset \"{entry.Name}\": {e.Message}");
            }
        }
    }
}
