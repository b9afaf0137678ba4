using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Assets;

/// <summary>
/// A loaded bundle: opened from a file at a byte offset, it hands out its assets by name and type, each read once
/// and shared until the asset or the bundle is unloaded. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    private readonly BundleContents contents;
    private readonly LoadedBundles loaded;
    private readonly Dictionary<CatalogEntry, object> cache = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<CatalogEntry> reading = new(ReferenceEqualityComparer.Instance);

    private AssetBundle(BundleContents contents, string? filePath, LoadedBundles loaded)
    {
        this.contents = contents;
        this.loaded = loaded;
        FilePath = filePath;
        Name = contents.Catalog.BundleName ?? Path.GetFileNameWithoutExtension(filePath ?? "bundle");
        contents.ReferenceResolver = FindReferencedAsset;
    }

    /// <summary>The readers the running engine's bundles use; the host registers its data and component types at boot.</summary>
    public static AssetReaders Readers => EngineRuntime.Current.State.Readers;

    /// <summary>The name the bundle was built under (its file name without extension when it has none).</summary>
    public string Name { get; }

    /// <summary>The file the bundle was loaded from, or null for one in memory.</summary>
    public string? FilePath { get; }

    /// <summary>False once unloaded; an unloaded bundle gives no assets.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Names of the bundles searched, after this one, for assets that templates refer to.</summary>
    public IReadOnlyList<string> Dependencies => contents.Catalog.Dependencies;

    /// <summary>The bundles loaded now, in load order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => EngineRuntime.IsRunning ? [.. Loaded.All] : [];

    /// <summary>Loads the bundle whose archive starts at <paramref name="offset"/> in a file; null, with an error line, when it cannot.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0)
    {
        if (!ArchiveReader.TryOpen(path, offset, out var archive, out var error))
        {
            EngineLog.Error($"Bundle \"{path}\" cannot be loaded: {error}");
            return null;
        }
        return Register(archive, path);
    }

    /// <summary>Loads a bundle held in memory; null, with an error line, when it cannot.</summary>
    public static AssetBundle? LoadFromMemory(ReadOnlyMemory<byte> bytes, long offset = 0)
    {
        ArchiveReader archive;
        try
        {
            archive = ArchiveReader.Open(bytes, offset);
        }
        catch (ArchiveFormatException ex)
        {
            EngineLog.Error($"Bundle in memory cannot be loaded: {ex.Message}");
            return null;
        }
        return Register(archive, null);
    }

    /// <summary>Loads a bundle across frames: the file is opened in one frame and its catalog read in the next.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset = 0)
    {
        var request = new AssetBundleCreateRequest(path, offset);
        AssetLoadDriver.Start(request);
        return request;
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects) => Loaded.UnloadAll(unloadAllObjects);

    /// <summary>
    /// Unloads one asset from memory: it is released (clips free their samples) and the next load reads it again.
    /// Templates are not unloaded one by one; they go with their bundle.
    /// </summary>
    public static void UnloadAsset(object? asset)
    {
        if (asset is null || !EngineRuntime.IsRunning || !Loaded.RemoveOwner(asset, out var owner))
        {
            return;
        }
        if (asset is SceneObject)
        {
            Loaded.SetOwner(asset, owner.Bundle, owner.Entry);
            EngineLog.Error($"Template \"{owner.Entry.Name}\" cannot be unloaded alone; unload its bundle \"{owner.Bundle.Name}\".");
            return;
        }
        owner.Bundle.cache.Remove(owner.Entry);
        Release(asset);
    }

    /// <summary>The bundle that an asset was loaded from, while both are loaded.</summary>
    public static AssetBundle? BundleOf(object asset) => EngineRuntime.IsRunning && Loaded.TryGetOwner(asset, out var owner) ? owner.Bundle : null;

    /// <summary>The catalog name an asset was loaded under, while its bundle holds it; else null.</summary>
    public static string? NameOf(object asset) => EngineRuntime.IsRunning && Loaded.TryGetOwner(asset, out var owner) ? owner.Entry.Name : null;

    /// <summary>True when the bundle lists an asset of this name (ignoring case).</summary>
    public bool Contains(string name) => contents.Catalog.FindAll(name).Count > 0;

    /// <summary>Every asset name, in catalog order.</summary>
    public string[] GetAllAssetNames() => [.. contents.Catalog.Entries.Select(e => e.Name)];

    /// <summary>Names of the scenes this bundle holds; they load through the scene manager while it stays loaded.</summary>
    public string[] GetAllScenePaths() => [.. contents.Catalog.Entries.Where(e => e.Kind == AssetKinds.Scene).Select(e => e.Name)];

    /// <summary>The asset of this name whose kind makes a <paramref name="type"/>, or null.</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (!IsLoaded)
        {
            return null;
        }
        var entry = contents.FindEntry(name, type);
        return entry is null ? null : Get(entry);
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset that loads, in catalog order.</summary>
    public object[] LoadAllAssets() => LoadAllAssets<object>();

    /// <summary>Every asset whose kind makes a <paramref name="type"/>, in catalog order; unreadable ones are left out.</summary>
    public object[] LoadAllAssets(Type type)
    {
        if (!IsLoaded)
        {
            return [];
        }
        var assets = new List<object>();
        foreach (var entry in contents.Catalog.Entries)
        {
            if (contents.AssetTypeOf(entry) is { } made && type.IsAssignableFrom(made) && Get(entry) is { } asset)
            {
                assets.Add(asset);
            }
        }
        return [.. assets];
    }

    public T[] LoadAllAssets<T>() where T : class => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>Loads an asset in the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest(this, name, type);
        AssetLoadDriver.Start(request);
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads every asset of a type in the next frame.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        var request = new AssetBundleRequest(this, null, type);
        AssetLoadDriver.Start(request);
        return request;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are released too
    /// (clips freed, templates destroyed); without, they stay usable and are simply no longer the bundle's.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
        {
            return;
        }
        IsLoaded = false;
        loaded.Remove(this);
        foreach (var asset in cache.Values)
        {
            loaded.ForgetOwner(asset);
            if (unloadAllLoadedObjects)
            {
                Release(asset);
            }
        }
        cache.Clear();
        contents.Dispose();
    }

    public override string ToString() => Name;

    private static LoadedBundles Loaded => EngineRuntime.Current.State.Bundles;

    internal static AssetBundle? Register(ArchiveReader archive, string? filePath)
    {
        var state = EngineRuntime.Current.State;
        BundleContents contents;
        try
        {
            contents = BundleContents.Open(archive, state.Readers);
        }
        catch (ArchiveFormatException ex)
        {
            EngineLog.Error($"Bundle \"{filePath ?? "in memory"}\" cannot be loaded: {ex.Message}");
            return null;
        }
        var bundle = new AssetBundle(contents, filePath, state.Bundles);
        if (state.Bundles.Find(bundle.Name) is not null)
        {
            // Two bundles of one name would make name lookups (dependencies, scenes) ambiguous.
            EngineLog.Error($"Bundle \"{filePath ?? "in memory"}\" cannot be loaded: a bundle named \"{bundle.Name}\" is already loaded.");
            contents.Dispose();
            return null;
        }
        state.Bundles.Add(bundle);
        bundle.DefineScenes();
        return bundle;
    }

    internal object? Get(CatalogEntry entry)
    {
        if (cache.TryGetValue(entry, out var cached))
        {
            return cached;
        }
        if (!reading.Add(entry))
        {
            EngineLog.Error($"Asset \"{entry.Name}\" of bundle \"{Name}\" refers to itself through its references.");
            return null;
        }
        object asset;
        try
        {
            asset = contents.Read(entry);
        }
        catch (Exception ex) when (ex is ArchiveFormatException or IOException)
        {
            EngineLog.Error($"Asset \"{entry.Name}\" of bundle \"{Name}\" cannot be read: {ex.Message}");
            return null;
        }
        finally
        {
            reading.Remove(entry);
        }
        cache[entry] = asset;
        loaded.SetOwner(asset, this, entry);
        return asset;
    }

    // Same bundle first, then the dependencies in their listed order, among the bundles loaded now.
    private object? FindReferencedAsset(string name, Type type)
    {
        if (LoadAsset(name, type) is { } own)
        {
            return own;
        }
        foreach (var dependency in Dependencies)
        {
            var bundle = loaded.Find(dependency);
            if (bundle?.LoadAsset(name, type) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private void DefineScenes()
    {
        foreach (var sceneName in GetAllScenePaths())
        {
            EngineRuntime.Current.Scenes.Define(sceneName, scene => PopulateScene(sceneName));
        }
    }

    private void PopulateScene(string sceneName)
    {
        if (LoadAsset<SceneAsset>(sceneName) is not { } sceneAsset)
        {
            EngineLog.Error($"Scene \"{sceneName}\" cannot be loaded: its bundle \"{Name}\" is no longer loaded.");
            return;
        }
        sceneAsset.Populate();
    }

    private static void Release(object asset)
    {
        switch (asset)
        {
            case SceneObject template:
                SceneObject.DestroyImmediate(template);
                break;
            case SceneAsset scene:
                scene.Destroy();
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }
}
