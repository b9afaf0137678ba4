using System.Text.Json;
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Archive;

namespace LanternKit.Engine.Assets.Catalog;

/// <summary>The list of a bundle's assets, stored as JSON in the archive's first node.</summary>
public sealed class BundleCatalog
{
    /// <summary>Path of the catalog node inside every bundle.</summary>
    public const string NodePath = "catalog.json";

    /// <summary>Version of the catalog layout written and accepted.</summary>
    public const int FormatVersion = 1;

    readonly CatalogEntry[] entries;
    readonly Dictionary<string, CatalogEntry[]> byName;

    public BundleCatalog(IEnumerable<CatalogEntry> entries, string? bundleName = null, IEnumerable<string>? dependencies = null)
    {
        this.entries = [.. entries];
        BundleName = string.IsNullOrEmpty(bundleName) ? null : bundleName;
        Dependencies = dependencies is null ? [] : [.. dependencies];
        byName = this.entries
            .GroupBy(e => e.Name, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.OrdinalIgnoreCase);
        foreach (var (name, sameName) in byName)
        {
            var kinds = sameName.Select(e => e.Kind).ToArray();
            if (kinds.Distinct(StringComparer.Ordinal).Count() != kinds.Length)
                throw new ArgumentException($"asset '{name}' is listed twice with the same kind");
        }
    }

    /// <summary>The name the bundle was built under, or null when the writer gave none.</summary>
    public string? BundleName { get; }

    /// <summary>Names of the bundles whose assets this bundle's templates may refer to, in search order.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>The assets in stored order.</summary>
    public IReadOnlyList<CatalogEntry> Entries => entries;

    /// <summary>The assets of this name (ignoring case), one per kind; empty when none.</summary>
    public IReadOnlyList<CatalogEntry> FindAll(string name) => byName.GetValueOrDefault(name) ?? [];

    /// <summary>Parses a catalog node; throws <see cref="ArchiveFormatException"/> when it is not one.</summary>
    public static BundleCatalog Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var document = JsonSerializer.Deserialize(json, CatalogJsonContext.Default.CatalogDocument)
                ?? throw new ArchiveFormatException("catalog is empty");
            if (document.Version != FormatVersion)
                throw new ArchiveFormatException($"catalog version {document.Version} is not {FormatVersion}");
            var assets = document.Assets ?? throw new ArchiveFormatException("catalog has no asset list");
            if (document.Dependencies?.Any(string.IsNullOrEmpty) == true)
                throw new ArchiveFormatException("catalog lists an empty dependency");
            return new BundleCatalog(assets.Select(ToEntry), document.Bundle, document.Dependencies?.Select(d => d!));
        }
        catch (JsonException e)
        {
            throw new ArchiveFormatException($"catalog is not valid JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            throw new ArchiveFormatException($"catalog is inconsistent: {e.Message}", e);
        }
    }

    static CatalogEntry ToEntry(CatalogDocument.Asset? asset)
    {
        if (asset is not { Name.Length: > 0, Kind.Length: > 0, Node.Length: > 0 })
            throw new ArchiveFormatException("catalog lists an asset without a name, kind or node");
        return new CatalogEntry(asset.Name, asset.Kind, asset.Node, asset.Metadata);
    }

    /// <summary>The catalog as compact JSON; the same entries give the same bytes.</summary>
    public byte[] Serialize()
    {
        var document = new CatalogDocument
        {
            Version = FormatVersion,
            Bundle = BundleName,
            Dependencies = Dependencies.Count == 0 ? null : [.. Dependencies],
            Assets = [.. entries.Select(e => new CatalogDocument.Asset
            {
                Name = e.Name,
                Kind = e.Kind,
                Node = e.Node,
                Metadata = e.Metadata is null ? null : (JsonObject)e.Metadata.DeepClone(),
            })],
        };
        return JsonSerializer.SerializeToUtf8Bytes(document, CatalogJsonContext.Default.CatalogDocument);
    }
}
