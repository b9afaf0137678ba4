using LanternKit.Engine.Assets.Archive;

namespace LanternKit.Host.Resources;

/// <summary>One bundle to write: its key, compression, prefix, assets and dependencies, and the content files it was made from.</summary>
internal sealed record BundlePlan(string Name, ArchiveCompression Compression, int PrefixLength, IReadOnlyList<PlannedAsset> Assets,
    IReadOnlyList<string> Dependencies, IReadOnlyList<string> SourceFiles);
