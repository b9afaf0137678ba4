/*
 * Picks the importer for a content file by its extension. The constructor fills the table once,
 * with one shared RawImporter per raw kind and a DataImporter for ".asset"; Import looks the file
 * up there and delegates to what it finds.
 */
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Bundler.Importers;

/// <summary>The importer of each content file extension: the one place where file kinds are registered.</summary>
internal sealed class ContentImporters
{
    readonly Dictionary<string, IContentImporter> byExtension = new(StringComparer.OrdinalIgnoreCase);

    public ContentImporters(AssetReaders readers)
    {
        var text = new RawImporter(AssetKinds.Text);
        foreach (string extension in (string[])[".txt", ".json", ".xml", ".csv", ".lua", ".md", ".yaml", ".yml", ".html", ".proto"])
            byExtension[extension] = text;
        var bytes = new RawImporter(AssetKinds.Bytes);
        foreach (string extension in (string[])[".bytes", ".bin", ".pb"])
            byExtension[extension] = bytes;
        byExtension[".asset"] = new DataImporter(readers);
    }

    /// <summary>
    /// A file without an extension looks up "", which is not registered, so it ends in the same
    /// UsageException.
    /// </summary>
    public PlannedAsset Import(ContentFile file) =>
        byExtension.TryGetValue(file.Extension, out var importer)
            ? importer.Import(file)
            : throw new UsageException($"{file.RelativePath}: no asset kind for files ending in \"{file.Extension}\"");
}
