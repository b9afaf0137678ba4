using System.Globalization;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;

using LanternKit.Host.Util;

namespace LanternKit.Host.Resources;

/// <summary>
/// Loads assets by logical name from bundles: one counted record per name, its bundle found in the path table and
/// loaded by the bundle manager; names whose asynchronous load failed answer null until the failures are cleared.
/// </summary>
/// <remarks>
/// Records are pooled. Every callback of an asynchronous load carries the record's generation, so a load that ends
/// after its name was released (and the record reused) touches nothing: its bundle stays unreferenced and the
/// unload timer takes it.
/// </remarks>
public sealed class RuntimeResLoader : ResLoader
{
    /// <summary>Key of the bundle that holds the path table.</summary>
    public const string ResConfigBundleName = "LZMA/ResConfigs";

    /// <summary>Asset name of the path table inside its bundle.</summary>
    public const string ResPathConfigAssetName = "ResourcePathConfig";

    private static readonly ObjectPool<ResData> resDataPool = new(null, static data => data.Release());

    private readonly Dictionary<string, ResData> resMap = [];
    private readonly Dictionary<string, ResData> resFailedMap = [];

    internal IReadOnlyDictionary<string, ResData> ResMap => resMap;

    internal IReadOnlyDictionary<string, ResData> ResFailedMap => resFailedMap;

    private static AssetBundleManager BundleManager => AssetBundleManager.Instance;

    public override void Init() => InitResPathConfig();

    /// <summary>Reads the path table from its bundle (a downloaded copy first) and unloads that bundle again.</summary>
    public void InitResPathConfig()
    {
        var key = ResConfigBundleName.ToLowerInvariant() + ResConfig.ABExtName;
        var bundle = AssetBundle.LoadFromFile(PathHelper.GetFullPath(key), (long)AppConst.EncyptBytesLength);
        if (bundle is null)
        {
            return;
        }
        ResPathConfig = bundle.LoadAsset<ResourcePathConfig>(ResPathConfigAssetName);
        bundle.Unload(true);
    }

    public override T? LoadAsset<T>(string name) where T : class
    {
        if (resFailedMap.ContainsKey(name))
        {
            return null;
        }
        if (resMap.TryGetValue(name, out var known))
        {
            known.RefCount++;
            return known.Asset as T;
        }
        var key = ABNameOf(name);
        if (key.Length == 0)
        {
            AssetBundleLoader.DebugError(string.Format(CultureInfo.InvariantCulture, "没有找到包含资源{0}的AssetBundle！", name));
            return null;
        }
        var loader = BundleManager.LoadAssetBundle(key, ResPathConfig);
        var data = NewRecord(name);
        var asset = loader.LoadAsset<T>(name);
        data.LoadSuccess(loader, asset);
        return asset;
    }

    public override void LoadAssetAsync<T>(string name, Action<string, T?> callback) where T : class
    {
        if (resFailedMap.ContainsKey(name))
        {
            callback(name, null);
            return;
        }
        if (resMap.TryGetValue(name, out var known))
        {
            known.RefCount++;
            if (known.IsFinish)
            {
                callback(name, known.Asset as T);
            }
            else
            {
                known.AddListener(callback);
            }
            return;
        }
        var key = ABNameOf(name);
        if (key.Length == 0)
        {
            AssetBundleLoader.DebugError(string.Format(CultureInfo.InvariantCulture, "没有找到资源包{0}的AssetBundle！path:", name));
            callback(name, null);
            return;
        }
        var data = NewRecord(name);
        data.AddListener(callback);
        var generation = data.Generation;
        BundleManager.LoadAssetBundleAsyn(key, loader =>
        {
            if (data.Generation != generation)
            {
                return;
            }
            if (loader.AbLoaderState == ABLoaderState.Failed)
            {
                AssetBundleLoader.DebugError(string.Format(CultureInfo.InvariantCulture, "异步加载资源失败:{0}", name));
                OnLoadFailed(data, loader);
                return;
            }
            loader.LoadAssetAsyn<T>(name, asset =>
            {
                if (data.Generation != generation)
                {
                    return;
                }
                if (asset is not null)
                {
                    data.LoadSuccess(loader, asset);
                }
                else
                {
                    OnLoadFailed(data, loader);
                    AssetBundleLoader.DebugError(string.Format(CultureInfo.InvariantCulture, "异步加载资源失败:{0}", name));
                }
            });
        }, ResPathConfig);
    }

    public override bool HaveAsset(string name) => ABNameOf(name).Length > 0;

    public override void UnLoadAsset(string name)
    {
        if (!resMap.TryGetValue(name, out var data))
        {
            return;
        }
        data.RefCount--;
        if (data.RefCount > 0)
        {
            return;
        }
        resMap.Remove(name);
        data.UnLoad();
        resDataPool.Release(data);
    }

    public override void UnLoadUnUseAsset()
    {
        foreach (var data in resMap.Values.ToArray())
        {
            if (data.IsFinish && data.RefCount == 0)
            {
                resMap.Remove(data.Name);
                data.UnLoad();
                resDataPool.Release(data);
            }
        }
        resFailedMap.Clear();
        BundleManager.UnLoadUnUseAssetBundles();
    }

    public override void UnLoadAll()
    {
        foreach (var data in resMap.Values.ToArray())
        {
            resMap.Remove(data.Name);
            data.UnLoad();
            resDataPool.Release(data);
        }
        resFailedMap.Clear();
        BundleManager.UnLoadUnUseAssetBundles();
    }

    public override void ClearFailedMap()
    {
        foreach (var data in resFailedMap.Values)
        {
            resDataPool.Release(data);
        }
        resFailedMap.Clear();
        BundleManager.ClearFailedMap();
    }

    public override void Update()
    {
    }

    private string ABNameOf(string name) => ResPathConfig?.GetABName(name) ?? "";

    private ResData NewRecord(string name)
    {
        var data = resDataPool.Get();
        data.Name = name;
        data.RefCount++;
        resMap[name] = data;
        return data;
    }

    private void OnLoadFailed(ResData data, AssetBundleLoader loader)
    {
        if (resMap.TryGetValue(data.Name, out var current) && current == data)
        {
            resMap.Remove(data.Name);
        }
        resFailedMap.TryAdd(data.Name, data);
        data.LoadFailed(loader);
    }

    /// <summary>One logical asset: its load's result, its count and the bundle loader that holds it.</summary>
    public sealed class ResData
    {
        private readonly List<Action> onLoadFinish = [];

        public string Name = "";
        public object? Asset;
        public int RefCount;
        public bool IsFinish;
        public AssetBundleLoader? Loader;

        /// <summary>Changes each time the record goes back to the pool; late callbacks compare it before acting.</summary>
        public int Generation { get; private set; }

        /// <summary>Calls <paramref name="callback"/> with this record's asset when the load ends (unless the record is released first).</summary>
        public void AddListener<T>(Action<string, T?> callback) where T : class
        {
            var generation = Generation;
            onLoadFinish.Add(() =>
            {
                if (Generation == generation)
                {
                    callback(Name, Asset as T);
                }
            });
        }

        public void LoadSuccess(AssetBundleLoader loader, object? asset)
        {
            Asset = asset;
            Loader = loader;
            IsFinish = true;
            loader.AddRefResData(Name);
            FireLoadFinish();
        }

        public void LoadFailed(AssetBundleLoader loader)
        {
            Loader = loader;
            IsFinish = true;
            FireLoadFinish();
        }

        /// <summary>Drops the bundle's hold and unloads the asset from memory; templates go with their bundle.</summary>
        public void UnLoad()
        {
            Loader?.RemoveRefResData(Name);
            if (Asset is not null and not SceneObject)
            {
                AssetBundle.UnloadAsset(Asset);
            }
        }

        public void Release()
        {
            Generation++;
            RefCount = 0;
            Asset = null;
            Loader = null;
            Name = "";
            IsFinish = false;
            onLoadFinish.Clear();
        }

        private void FireLoadFinish()
        {
            var listeners = onLoadFinish.ToArray();
            onLoadFinish.Clear();
            foreach (var listener in listeners)
            {
                try
                {
                    listener();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }
}
