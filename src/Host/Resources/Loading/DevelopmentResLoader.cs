using System.Globalization;
using LanternKit.Content;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Util;

namespace LanternKit.Host.Resources;

/// <summary>
/// The loader of folder mode (bundles off): finds an asset by name in the game's content folder through its
/// "bundles.json", the way the bundler reads it, builds the asset's bundle from the folder with the bundler's own
/// importers and loads the asset from it, so folder mode and bundle mode load the same objects. Assets are counted
/// per name as in bundle mode. A bundle whose files changed is built again on the next load of one of its assets.
/// Start-up only lists the folder: each file is read and checked when its bundle is first built, so a mistake in a
/// file is told then, once, and that bundle's assets load as null until the file changes.
/// </summary>
/// <remarks>
/// Built bundles go, uncompressed, to "DevBundles" in the persistent resource directory (written under a temporary
/// name, then renamed), so videos play from their byte range as they do from packaged bundles.
/// </remarks>
public sealed class DevelopmentResLoader : ResLoader
{
    /// <summary>Folder of the bundles built from the content folder, below the persistent resource directory.</summary>
    public const string BuildFolder = "DevBundles";

    private readonly string contentRoot;
    private readonly Dictionary<string, Record> records = [];
    private readonly Dictionary<string, BuiltBundle> built = [];
    private readonly Dictionary<string, long> failedAt = [];
    private ContentPlan? plan;
    private Dictionary<string, BundlePlan> bundleOfAsset = [];
    private FileStamp descriptionStamp;
    private string? planError;

    /// <summary>The data type name story folders are built as, named by the host's composition (the story types
    /// live above this folder).</summary>
    internal static string StoryConfigType { get; set; } = "";

    /// <param name="contentRoot">The content folder: the folder holding "bundles.json".</param>
    public DevelopmentResLoader(string contentRoot) => this.contentRoot = Path.GetFullPath(contentRoot);

    /// <summary>Names loaded and not yet released, with their counts.</summary>
    internal IReadOnlyDictionary<string, int> Counts => records.ToDictionary(r => r.Key, r => r.Value.RefCount);

    public override void Init()
    {
        Replan();
        if (!File.Exists(DescriptionPath))
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Folder mode: no {0} in {1}; assets load as null until there is one.", ContentPlanner.DescriptionFileName, contentRoot));
        }
        else if (planError is null)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Folder mode: {0} bundles described in {1}", plan!.Bundles.Count, contentRoot));
        }
    }

    public override T? LoadAsset<T>(string name) where T : class
    {
        var bundle = FindBundle(name);
        if (bundle is null)
        {
            AssetBundleLoader.DebugError(string.Format(CultureInfo.InvariantCulture, "没有找到包含资源{0}的AssetBundle！", name));
            return null;
        }
        var asset = LoadFrom(bundle, name, typeof(T)) as T;
        if (!records.TryGetValue(name, out var record))
        {
            record = new Record();
            records[name] = record;
        }
        record.RefCount++;
        // A changed file gives a new object; the old one stays with whoever holds it.
        record.Asset = asset ?? record.Asset;
        return asset;
    }

    /// <summary>Loads at once and answers in the same call: building from the folder has no frames to wait for.</summary>
    public override void LoadAssetAsync<T>(string name, Action<string, T?> callback) where T : class =>
        callback(name, LoadAsset<T>(name));

    public override bool HaveAsset(string name) => FindBundle(name) is not null;

    public override void UnLoadAsset(string name)
    {
        if (!records.TryGetValue(name, out var record))
        {
            return;
        }
        if (--record.RefCount > 0)
        {
            return;
        }
        records.Remove(name);
        Release(record);
    }

    public override void ClearFailedMap()
    {
    }

    public override void UnLoadUnUseAsset()
    {
    }

    public override void UnLoadAll()
    {
        foreach (var record in records.Values)
        {
            Release(record);
        }
        records.Clear();
        foreach (var bundle in built.Values)
        {
            bundle.Bundle.Unload(false);
        }
        built.Clear();
        failedAt.Clear();
    }

    public override void Update()
    {
    }

    private static void Release(Record record)
    {
        if (record.Asset is not null and not SceneObject)
        {
            AssetBundle.UnloadAsset(record.Asset);
        }
    }

    private BundlePlan? FindBundle(string name)
    {
        if (plan is null || FileStamp.Of(DescriptionPath) != descriptionStamp)
        {
            Replan();
        }
        return bundleOfAsset.GetValueOrDefault(name);
    }

    private string DescriptionPath => Path.Combine(contentRoot, ContentPlanner.DescriptionFileName);

    private void Replan()
    {
        descriptionStamp = FileStamp.Of(DescriptionPath);
        try
        {
            plan = ContentPlanner.Plan(contentRoot, new ContentTypes(AssetBundle.Readers, StoryConfigType), deferImports: true);
            planError = null;
        }
        catch (ContentException ex)
        {
            plan = new ContentPlan("", 0, []);
            // A missing description is told once at start; a broken one each time it changes.
            if (planError != ex.Message && File.Exists(DescriptionPath))
            {
                EngineLog.Error("Folder mode: " + ex.Message);
            }
            planError = ex.Message;
        }
        bundleOfAsset = [];
        foreach (var bundle in plan.Bundles)
        {
            foreach (var asset in bundle.Assets)
            {
                bundleOfAsset.TryAdd(asset.Name, bundle);
            }
        }
    }

    private object? LoadFrom(BundlePlan bundle, string name, Type type)
    {
        // The script list is read at start-up: its planned bytes spare building every script into a bundle for it.
        if (type.IsAssignableFrom(typeof(TextAsset)) && bundle.Assets.FirstOrDefault(a => a.Name == name) is { PlannedBytes: { } bytes })
        {
            return new TextAsset(name, bytes);
        }
        var loaded = Ensure(bundle);
        if (loaded is null)
        {
            return null;
        }
        try
        {
            return loaded.LoadAsset(name, type);
        }
        catch (ArchiveFormatException ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Folder mode: {0} in {1}: {2}", name, bundle.Name, ex.Message));
            return null;
        }
    }

    /// <summary>The loaded bundle, built again first when one of its files changed; its dependencies are made ready before it.</summary>
    private AssetBundle? Ensure(BundlePlan bundle)
    {
        if (built.TryGetValue(bundle.Name, out var current) && current.Stamp == StampOf(current.Sources) && current.Bundle.IsLoaded)
        {
            return current.Bundle;
        }
        if (failedAt.TryGetValue(bundle.Name, out var failedStamp) && failedStamp == StampOf(bundle.SourceFiles))
        {
            return null;
        }
        if (current is not null || failedAt.ContainsKey(bundle.Name))
        {
            // The folder may have changed beyond this bundle's files (a new file, a new name): plan again.
            Replan();
            bundle = plan!.Bundles.FirstOrDefault(b => b.Name == bundle.Name) ?? bundle;
        }
        foreach (var dependency in bundle.Dependencies)
        {
            if (plan!.Bundles.FirstOrDefault(b => b.Name == dependency) is { } needed)
            {
                Ensure(needed);
            }
        }
        // Two bundles of one name cannot be loaded at once; assets already handed out stay usable.
        current?.Bundle.Unload(false);
        built.Remove(bundle.Name);
        BundlePlan resolved;
        try
        {
            resolved = ContentPlanner.Resolve(bundle);
        }
        catch (ContentException ex)
        {
            failedAt[bundle.Name] = StampOf(bundle.SourceFiles);
            EngineLog.Error("Folder mode: " + ex.Message);
            return null;
        }
        failedAt.Remove(bundle.Name);
        var stamp = StampOf(resolved.SourceFiles);
        var loaded = Build(resolved);
        if (loaded is not null)
        {
            built[bundle.Name] = new BuiltBundle(loaded, resolved.SourceFiles, stamp);
        }
        return loaded;
    }

    private AssetBundle? Build(BundlePlan bundle)
    {
        var path = Path.Combine(AppConst.PersistentDataPath, BuildFolder, bundle.Name);
        try
        {
            var writer = bundle.CreateWriter(new ArchiveWriterOptions { Compression = ArchiveCompression.None });
            // A bundle of folder mode is made again from its sources whenever it is missing: no wait for the disk.
            AtomicFile.Write(path, writer.WriteTo, flushToDisk: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Folder mode: cannot build {0}: {1}", bundle.Name, ex.Message));
            return null;
        }
        return AssetBundle.LoadFromFile(path);
    }

    private static long StampOf(IReadOnlyList<string> files)
    {
        var hash = new HashCode();
        foreach (var file in files)
        {
            hash.Add(FileStamp.Of(file));
        }
        return hash.ToHashCode();
    }

    private sealed class Record
    {
        public int RefCount;
        public object? Asset;
    }

    /// <param name="Sources">Every file the bundle was made from, the ones its imports read included.</param>
    private sealed record BuiltBundle(AssetBundle Bundle, IReadOnlyList<string> Sources, long Stamp);

    /// <summary>What tells a changed file from an unchanged one: its length and last write time (zero when missing).</summary>
    private readonly record struct FileStamp(long Length, long WriteTicks)
    {
        public static FileStamp Of(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks) : default;
        }
    }
}
