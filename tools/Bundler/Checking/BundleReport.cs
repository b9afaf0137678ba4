using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Bundler.Checking;

/// <summary>What <see cref="BundleChecker"/> found in a file: its layout, its assets, and what is wrong with it.</summary>
internal sealed class BundleReport
{
    public long SignatureOffset { get; init; } = -1;

    public long FileLength { get; init; }

    public ArchiveHeader? Header { get; set; }

    public IReadOnlyList<ArchiveBlock> Blocks { get; set; } = [];

    public IReadOnlyList<ArchiveNode> Nodes { get; set; } = [];

    public IReadOnlyList<CatalogEntry> Assets { get; set; } = [];

    public bool? HashMatches { get; set; }

    /// <summary>Faults that make the file unusable as a bundle.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>Oddities that do not stop the file from loading.</summary>
    public List<string> Notes { get; } = [];

    public bool IsValid => Problems.Count == 0;
}
