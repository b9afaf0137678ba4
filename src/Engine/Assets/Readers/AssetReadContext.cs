using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>What an <see cref="IAssetReader"/> is given: the catalog entry, its node and the archive to read it from.</summary>
public sealed class AssetReadContext(ArchiveReader archive, CatalogEntry entry, ArchiveNode node, Type assetType,
    Func<string, Type, object?>? resolveAsset = null)
{
    public ArchiveReader Archive { get; } = archive;

    public CatalogEntry Entry { get; } = entry;

    public ArchiveNode Node { get; } = node;

    /// <summary>The type the reader reported for the entry.</summary>
    public Type AssetType { get; } = assetType;

    /// <summary>
    /// An asset that this one refers to by name: from the same bundle first, then from the bundle's dependencies;
    /// null when none of them has one of that name and type.
    /// </summary>
    public object? LoadReferencedAsset(string name, Type type) => resolveAsset?.Invoke(name, type);

    /// <summary>The node's bytes, read whole.</summary>
    public byte[] ReadBytes() => Archive.ReadNode(Node);

    /// <summary>
    /// Parses the node's UTF-8 text; a parse failure becomes the archive's "kind "name" is damaged" error, so every
    /// reader of an authored text format reports damage the same way.
    /// </summary>
    public T ParseText<T>(string kind, Func<string, T> parse)
    {
        try
        {
            return parse(System.Text.Encoding.UTF8.GetString(ReadBytes()));
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            throw new ArchiveFormatException($"{kind} \"{Entry.Name}\" is damaged: {ex.Message}", ex);
        }
    }

    /// <summary>The node's bytes as a stream, for large assets that are read in parts.</summary>
    public Stream OpenStream() => Archive.OpenNode(Node);
}
