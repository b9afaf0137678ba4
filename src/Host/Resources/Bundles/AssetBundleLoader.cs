using System.Collections;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

using LanternKit.Host.Util;

namespace LanternKit.Host.Resources;

/// <summary>
/// One bundle in use, on a pooled scene object named after its key: loads the bundle file, hands out its assets,
/// and records which bundles and asset records hold it.
/// </summary>
public class AssetBundleLoader : Component
{
    private string path = "";
    private string fullPath = "";
    private AssetBundle? assetBundle;
    private ABLoaderEvent onLoadFinish = null!;
    private List<AssetBundleLoader> dependences = null!;
    private List<AssetBundleLoader> refBundles = null!;
    private List<string> refResDatas = null!;
    private bool isLoadFinish;
    private float progress;
    private ABLoaderState abLoaderState;
    private int priority;
    private bool isGlobal;
    private int leftLife;
    private AssetBundleCreateRequest? pendingRequest;

    public ABLoaderState AbLoaderState => abLoaderState;

    /// <summary>Kept for callers that order loads; the loader itself only resets it on release.</summary>
    public int Priority
    {
        get => priority;
        set => priority = value;
    }

    public bool IsLoadFinish => isLoadFinish;

    public string FullPath => fullPath;

    public string Path => path;

    public float Progress => progress;

    /// <summary>Exempt from automatic unloading.</summary>
    public bool IsGlobal
    {
        get => isGlobal;
        set => isGlobal = value;
    }

    /// <summary>Free ticks left before automatic unloading.</summary>
    public int LifeTime
    {
        get => leftLife;
        set => leftLife = value;
    }

    /// <summary>No asset record and no loaded bundle holds this one.</summary>
    public bool IsFree => refResDatas.Count == 0 && refBundles.Count == 0;

    /// <summary>The loaded bundle, or null while loading, after a failure and once released.</summary>
    public AssetBundle? AssetBundle => assetBundle;

    internal IReadOnlyList<AssetBundleLoader> Dependences => dependences;

    internal IReadOnlyList<AssetBundleLoader> RefBundles => refBundles;

    internal IReadOnlyList<string> RefResDatas => refResDatas;

    protected override void Awake()
    {
        refBundles = ListPool<AssetBundleLoader>.Get();
        dependences = ListPool<AssetBundleLoader>.Get();
        refResDatas = [];
        onLoadFinish = new ABLoaderEvent();
    }

    protected override void OnDestroy()
    {
        ListPool<AssetBundleLoader>.Release(refBundles);
        ListPool<AssetBundleLoader>.Release(dependences);
    }

    public void Init(string path, string fullPath)
    {
        this.path = path;
        this.fullPath = fullPath;
        abLoaderState = ABLoaderState.Wait;
    }

    /// <summary>Loads the bundle file now; false when it cannot be loaded.</summary>
    public virtual bool LoadAssetBundle()
    {
        DebugInfo("LoadAssetBundle: " + path);
        assetBundle = AssetBundle.LoadFromFile(fullPath, (long)AppConst.EncyptBytesLength);
        if (assetBundle is not null)
        {
            EndAsLoaded();
            return true;
        }
        DebugError("同步加载失败:AssetBundle:" + path);
        ReportMissingPackagedFile();
        EndAsFailed();
        return false;
    }

    /// <summary>Loads the bundle file across frames, copying the load's progress each frame.</summary>
    public virtual IEnumerator LoadAssetBundleAsyn()
    {
        DebugInfo("LoadAssetBundleAsyn: " + path);
        abLoaderState = ABLoaderState.Loading;
        var request = AssetBundle.LoadFromFileAsync(fullPath, (long)AppConst.EncyptBytesLength);
        pendingRequest = request;
        while (!request.IsDone)
        {
            progress = request.Progress;
            yield return null;
        }
        pendingRequest = null;
        if (request.AssetBundle is { } bundle)
        {
            assetBundle = bundle;
            EndAsLoaded();
        }
        else
        {
            DebugError("异步加载AB失败!,AssetBundle:" + path);
            EndAsFailed();
        }
    }

    public T? LoadAsset<T>(string assetName) where T : class
    {
        DebugInfo("LoadAsset: " + assetName + " from " + path);
        return assetBundle?.LoadAsset<T>(assetName);
    }

    public object[]? LoadAllAsset() => assetBundle?.LoadAllAssets();

    public T[]? LoadAllAsset<T>() where T : class => assetBundle?.LoadAllAssets<T>();

    /// <summary>Loads an asset in a frame task; <paramref name="action"/> gets it, or null when it is missing or not a T.</summary>
    public void LoadAssetAsyn<T>(string assetName, Action<T?> action) where T : class => StartTask(LoadAssetTask(assetName, action));

    public void AddRefResData(string resName)
    {
        refResDatas.Add(resName);
        DebugInfo($"AddRefResData: {path} <- {resName}, count {refResDatas.Count}");
    }

    public void RemoveRefResData(string resName)
    {
        refResDatas.Remove(resName);
        DebugInfo($"RemoveRefResData: {path} <- {resName}, count {refResDatas.Count}");
    }

    public void AddRefBundle(AssetBundleLoader loader) => refBundles.Add(loader);

    public void RemoveRefBundle(AssetBundleLoader loader) => refBundles.Remove(loader);

    public void AddDependence(AssetBundleLoader loader) => dependences.Add(loader);

    public void AddListener(Action<AssetBundleLoader> action) => onLoadFinish.AddListener(action);

    /// <summary>Drops this bundle's hold on its dependencies, unloads it (with its loaded objects when forced) and releases the loader.</summary>
    public void UnLoad(bool isForce)
    {
        DebugInfo("UnLoad: " + path);
        foreach (var dependence in dependences)
        {
            dependence.RemoveRefBundle(this);
        }
        assetBundle?.Unload(isForce);
        Release();
    }

    /// <summary>Resets the loader for reuse; its asset names and life are kept.</summary>
    public void Release()
    {
        StopAllTasks();
        if (pendingRequest is { IsDone: false } request)
        {
            // The file is still being opened: close it when it arrives, since nobody will own it.
            request.Completed += static done => ((AssetBundleCreateRequest)done).AssetBundle?.Unload(true);
        }
        pendingRequest = null;
        priority = 0;
        progress = 0;
        isLoadFinish = false;
        onLoadFinish.RemoveAllListeners();
        assetBundle = null;
        abLoaderState = ABLoaderState.Release;
        dependences.Clear();
        refBundles.Clear();
        isGlobal = false;
    }

    internal void EndAsLoaded() => End(ABLoaderState.Success);

    internal void EndAsFailed() => End(ABLoaderState.Failed);

    private void End(ABLoaderState state)
    {
        isLoadFinish = true;
        progress = 1;
        abLoaderState = state;
        onLoadFinish.Invoke(this);
        onLoadFinish.RemoveAllListeners();
    }

    private IEnumerator LoadAssetTask<T>(string assetName, Action<T?> action) where T : class
    {
        DebugInfo("LoadAssetAsyn: " + assetName + " from " + path);
        if (assetBundle is null)
        {
            action(null);
            yield break;
        }
        var request = assetBundle.LoadAssetAsync<T>(assetName);
        yield return request;
        action(request.Asset as T);
    }

    private void ReportMissingPackagedFile()
    {
        if (!string.IsNullOrEmpty(ResConfig.StreamPath) && fullPath.Contains(ResConfig.StreamPath, StringComparison.Ordinal))
        {
            Log.error("Packaged resource missing: " + fullPath + " (the packaged data directory must be rebuilt with the bundler)");
        }
    }

    internal static void DebugInfo(string line)
    {
        if (BaseLogger.isDebug)
        {
            BaseLogger.Log(line);
        }
    }

    internal static void DebugError(string line)
    {
        if (BaseLogger.isDebug)
        {
            BaseLogger.LogError(line);
        }
    }
}
