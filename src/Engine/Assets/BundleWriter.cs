using System.Text;
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Engine.Assets;

/// <summary>Builds a bundle: a catalog node first, then one node per asset in the order added.</summary>
public sealed class BundleWriter(ArchiveWriterOptions? options = null)
{
    readonly List<(CatalogEntry Entry, Action<ArchiveWriter> AddNode)> assets = [];

    /// <summary>The name stored in the catalog, by which loaded bundles are listed and found as dependencies.</summary>
    public string? Name { get; set; }

    /// <summary>Names of the bundles that this bundle's templates may take assets from, searched in order.</summary>
    public List<string> Dependencies { get; } = [];

    /// <summary>The assets added so far.</summary>
    public IEnumerable<CatalogEntry> Entries => assets.Select(a => a.Entry);

    /// <summary>Adds an asset from bytes.</summary>
    public void AddAsset(string name, string kind, ReadOnlyMemory<byte> content, JsonObject? metadata = null)
    {
        var entry = NewEntry(name, kind, metadata);
        assets.Add((entry, archive => archive.AddNode(entry.Node, content)));
    }

    /// <summary>Adds an asset whose bytes are read from a file when the bundle is written.</summary>
    public void AddAssetFile(string name, string kind, string sourceFile, JsonObject? metadata = null)
    {
        var entry = NewEntry(name, kind, metadata);
        assets.Add((entry, archive => archive.AddFile(entry.Node, sourceFile)));
    }

    /// <summary>Adds a UTF-8 text asset.</summary>
    public void AddText(string name, string text) => AddAsset(name, AssetKinds.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a typed data asset, stored as the JSON of <paramref name="value"/>.</summary>
    public void AddData(string name, object value) =>
        AddAsset(name, AssetKinds.Data, DataAssetReader.Serialize(value),
            new JsonObject { [AssetKinds.DataTypeKey] = DataAssetReader.TypeNameOf(value.GetType()) });

    CatalogEntry NewEntry(string name, string kind, JsonObject? metadata)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(kind))
            throw new ArgumentException("an asset needs a name and a kind");
        if (assets.Any(a => a.Entry.Kind == kind && string.Equals(a.Entry.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"asset '{name}' of kind {kind} is added twice");
        return new CatalogEntry(name, kind, $"{kind}/{name}", metadata);
    }

    /// <summary>Writes the bundle to a file.</summary>
    public void WriteToFile(string path) => CreateArchive().WriteToFile(path);

    /// <summary>Writes the bundle to a stream.</summary>
    public void WriteTo(Stream output) => CreateArchive().WriteTo(output);

    ArchiveWriter CreateArchive()
    {
        var archive = new ArchiveWriter(options);
        archive.AddNode(BundleCatalog.NodePath, new BundleCatalog(Entries, Name, Dependencies).Serialize());
        foreach (var (_, addNode) in assets)
            addNode(archive);
        return archive;
    }
}
