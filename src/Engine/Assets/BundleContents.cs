using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Engine.Assets;

/// <summary>An opened bundle: its archive, its catalog and the readers that turn its nodes into assets.</summary>
public sealed class BundleContents : IDisposable
{
    readonly AssetReaders readers;

    BundleContents(ArchiveReader archive, AssetReaders readers)
    {
        Archive = archive;
        this.readers = readers;
        var catalogNode = archive.FindNode(BundleCatalog.NodePath)
            ?? throw new ArchiveFormatException($"bundle has no \"{BundleCatalog.NodePath}\" node");
        Catalog = BundleCatalog.Parse(archive.ReadNode(catalogNode));
        foreach (var entry in Catalog.Entries)
        {
            if (archive.FindNode(entry.Node) is null)
                throw new ArchiveFormatException($"catalog names node '{entry.Node}' of asset '{entry.Name}', which the archive lacks");
        }
    }

    public ArchiveReader Archive { get; }

    public BundleCatalog Catalog { get; }

    /// <summary>Finds the assets that templates refer to by name; without one such references stay empty.</summary>
    public Func<string, Type, object?>? ReferenceResolver { get; set; }

    /// <summary>Opens the bundle whose archive starts at <paramref name="offset"/> in a file; throws <see cref="ArchiveFormatException"/> when unreadable.</summary>
    public static BundleContents Open(string path, long offset, AssetReaders readers) => Open(ArchiveReader.Open(path, offset), readers);

    /// <summary>Reads the catalog of an opened archive, taking ownership of it.</summary>
    public static BundleContents Open(ArchiveReader archive, AssetReaders readers)
    {
        try
        {
            return new BundleContents(archive, readers);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>The catalog entry that a load of this name and type would read, or null.</summary>
    public CatalogEntry? FindEntry(string name, Type type) =>
        Catalog.FindAll(name).FirstOrDefault(entry => readers.Find(entry.Kind)?.AssetTypeOf(entry) is { } made && type.IsAssignableFrom(made));

    /// <summary>The type of object an entry loads as, or null when no reader knows its kind.</summary>
    public Type? AssetTypeOf(CatalogEntry entry) => readers.Find(entry.Kind)?.AssetTypeOf(entry);

    /// <summary>Loads the asset of this name (ignoring case) whose kind makes a <paramref name="type"/>, or null when there is none.</summary>
    public object? LoadAsset(string name, Type type) => FindEntry(name, type) is { } entry ? Read(entry) : null;

    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(name, typeof(T));

    /// <summary>Loads every asset whose kind makes a <paramref name="type"/>, in catalog order.</summary>
    public IReadOnlyList<object> LoadAllAssets(Type type) =>
        [.. Catalog.Entries
            .Where(entry => readers.Find(entry.Kind)?.AssetTypeOf(entry) is { } made && type.IsAssignableFrom(made))
            .Select(Read)];

    /// <summary>Reads the asset of a catalog entry; damaged content raises <see cref="ArchiveFormatException"/>.</summary>
    public object Read(CatalogEntry entry)
    {
        var reader = readers.Find(entry.Kind)!;
        var made = reader.AssetTypeOf(entry)!;
        var node = Archive.FindNode(entry.Node)!;
        return reader.Read(new AssetReadContext(Archive, entry, node, made, ReferenceResolver));
    }

    public void Dispose() => Archive.Dispose();
}
