using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;

namespace LanternKit.Content;

/// <summary>One bundle to write: its key, compression, prefix, assets and dependencies, and the content files it was made from.</summary>
public sealed record BundlePlan(string Name, ArchiveCompression Compression, int PrefixLength, IReadOnlyList<PlannedAsset> Assets,
    IReadOnlyList<string> Dependencies, IReadOnlyList<string> SourceFiles)
{
    /// <summary>How every bundle key ends; the bundle stores its name without it.</summary>
    public const string KeyExtension = ".unity3d";

    /// <summary>A writer holding the bundle's assets, with its own compression and prefix (a build's bundle).</summary>
    public BundleWriter CreateWriter() => CreateWriter(new ArchiveWriterOptions { Compression = Compression, PrefixLength = PrefixLength });

    /// <summary>A writer holding the bundle's assets under its stored name and its dependencies', written with
    /// <paramref name="options"/> (folder mode stores its bundles uncompressed and without a prefix).</summary>
    public BundleWriter CreateWriter(ArchiveWriterOptions options)
    {
        var writer = new BundleWriter(options) { Name = StoredName(Name) };
        writer.Dependencies.AddRange(Dependencies.Select(StoredName));
        foreach (var asset in Assets)
            asset.AddTo(writer);
        return writer;
    }

    /// <summary>The name a bundle is stored under: its key without <see cref="KeyExtension"/>.</summary>
    public static string StoredName(string key) => key.EndsWith(KeyExtension, StringComparison.Ordinal) ? key[..^KeyExtension.Length] : key;
}
