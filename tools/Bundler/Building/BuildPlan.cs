using LanternKit.Content;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Host.Resources;
using LanternKit.Host.Update;

namespace LanternKit.Bundler.Building;

/// <summary>A checked build: the bundles to write, then the path table bundle and the resource list that describe them.</summary>
internal sealed class BuildPlan(string version, int prefixLength, IReadOnlyList<BundlePlan> bundles)
{
    public const string ResourceListName = ContentPlanner.ResourceListName;
    public const string ResourceListAsset = "game";
    public const string PathTableBundleName = ContentPlanner.PathTableBundleName;
    public const string PathTableAsset = "ResourcePathConfig";

    public IReadOnlyList<BundlePlan> Bundles { get; } = bundles;

    /// <summary>The content version stored in the resource list.</summary>
    public string Version { get; } = version;

    /// <summary>Files written per build: every bundle, the path table bundle and the resource list.</summary>
    public int FileCount => Bundles.Count + 2;

    /// <summary>Writes every file into <paramref name="outputDirectory"/>, resource list last (with the expiry <paramref name="expires"/>, "" for none), and returns them in that order.</summary>
    public IReadOnlyList<WrittenFile> Write(string outputDirectory, IBuildProgress? progress = null, string expires = "")
    {
        var written = new List<WrittenFile>();
        foreach (var bundle in Bundles)
        {
            progress?.Step(bundle.Name);
            written.Add(WriteBundle(outputDirectory, bundle.Name, bundle.CreateWriter(), bundle.Assets.Count, bundle.Compression));
        }

        progress?.Step(PathTableBundleName);
        var pathTable = new BundleWriter(new ArchiveWriterOptions { PrefixLength = prefixLength }) { Name = BundlePlan.StoredName(PathTableBundleName) };
        pathTable.AddData(PathTableAsset, BuildPathTable());
        written.Add(WriteBundle(outputDirectory, PathTableBundleName, pathTable, 1, ArchiveCompression.Lz4HC));

        progress?.Step(ResourceListName);
        var list = new ResourceFiles { version = Version, expires = expires };
        foreach (var file in written.OrderBy(f => f.Name, StringComparer.Ordinal))
            list.files.Add(new ResourceFile(list.files.Count + 1, file.Name, file.Crc, file.Size) { sha256 = file.Sha256 });
        var resourceList = new BundleWriter(new ArchiveWriterOptions { PrefixLength = 0 }) { Name = BundlePlan.StoredName(ResourceListName) };
        resourceList.AddData(ResourceListAsset, list);
        written.Add(WriteBundle(outputDirectory, ResourceListName, resourceList, 1, ArchiveCompression.Lz4HC));
        return written;
    }

    /// <summary>The path table: every asset's logical name, source folder and bundle, and each bundle's dependencies.</summary>
    public ResourcePathConfig BuildPathTable()
    {
        var folders = new List<string>();
        var folderIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var bundleKeys = new List<string>();
        var infos = new Dictionary<string, ResPathInfo>(StringComparer.Ordinal);
        var dependencies = new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
        foreach (var bundle in Bundles)
        {
            int bundleIndex = bundleKeys.Count;
            bundleKeys.Add(BundlePlan.StoredName(bundle.Name));
            foreach (var asset in bundle.Assets)
            {
                if (!folderIndex.TryGetValue(asset.SourceFolder, out int index))
                {
                    index = folders.Count;
                    folders.Add(asset.SourceFolder);
                    folderIndex.Add(asset.SourceFolder, index);
                }
                // Same-named assets of one bundle (one per kind) share the entry.
                infos.TryAdd(asset.Name, new ResPathInfo(asset.Name, asset.Extension, index, bundleIndex));
            }
            if (bundle.Dependencies.Count > 0)
                dependencies.Add(bundle.Name, new AssetBundleInfo(bundle.Name, [.. bundle.Dependencies]));
        }
        var table = new ResourcePathConfig();
        table.Init(folders, bundleKeys, infos, dependencies);
        return table;
    }

    static WrittenFile WriteBundle(string outputDirectory, string name, BundleWriter writer, int assetCount, ArchiveCompression compression)
    {
        string path = Path.Combine(outputDirectory, name);
        writer.WriteToFile(path);
        return new WrittenFile(name, new FileInfo(path).Length, FileToCRC32.GetFileCRC32(path), FileToSHA256.GetFileSHA256(path), assetCount, compression);
    }
}
