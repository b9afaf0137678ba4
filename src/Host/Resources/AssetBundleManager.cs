using System.Collections;
using LanternKit.Engine.Core;

using LanternKit.Host.Util;

namespace LanternKit.Host.Resources;

/// <summary>
/// Loads bundles with their dependencies, synchronously or across frames, keeps one pooled loader per bundle key,
/// and unloads bundles nobody holds after five free one-second ticks, at most one per frame.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The loader pool holds scene objects, which the scene destroys with the manager.")]
public sealed class AssetBundleManager : SceneSingleton<AssetBundleManager>
{
    /// <summary>Free ticks a bundle is given on every request.</summary>
    public const int LoaderLife = 5;

    private readonly Dictionary<string, AssetBundleLoader> bundleMap = [];
    private readonly Dictionary<string, AssetBundleLoader> failedMap = [];
    private readonly List<AssetBundleLoader> unLoadList = [];
    private SimplePool loaderPool = null!;
    private SceneObject ab = null!;
    private SceneObject abRelease = null!;
    private SceneObject abLoadFailed = null!;

    internal IReadOnlyDictionary<string, AssetBundleLoader> BundleMap => bundleMap;

    internal IReadOnlyDictionary<string, AssetBundleLoader> FailedMap => failedMap;

    internal IReadOnlyList<AssetBundleLoader> UnLoadList => unLoadList;

    protected override void Awake()
    {
        ab = NewChild("ab");
        abRelease = NewChild("abRelease");
        abLoadFailed = NewChild("abLoadFailed");
        var template = NewChild("Loader");
        template.SetActive(false);
        template.AddComponent<AssetBundleLoader>();
        loaderPool = new SimplePool(template)
        {
            OnGetOne = loader => loader.SetParent(ab),
            OnCollectOne = loader => loader.SetParent(abRelease),
        };
    }

    /// <summary>Starts the unload timer: first tick after one second, then every second.</summary>
    public void Init()
    {
        var timers = TimerManager.Instance;
        timers.OnStopInvoke(UpdateAssetBundles);
        timers.OnTimeInvoke(1, UpdateAssetBundles, false, false);
    }

    /// <summary>Loads a bundle and its dependencies now; a bundle already loading is returned as it is.</summary>
    public AssetBundleLoader LoadAssetBundle(string path, ResourcePathConfig? manifest)
    {
        path = path.ToLowerInvariant();
        if (failedMap.TryGetValue(path, out var failed))
        {
            return failed;
        }
        if (!bundleMap.TryGetValue(path, out var loader))
        {
            loader = GetLoader(path);
            if (string.IsNullOrEmpty(loader.FullPath))
            {
                FailWithoutFile(loader);
            }
            else
            {
                // In the map before the dependencies are visited, so a dependency cycle ends here.
                bundleMap[path] = loader;
                var dependencies = manifest?.GetAllDependencies(path) ?? ResourcePathConfig.EmptyStrArray;
                loader.LoadAssetBundle();
                foreach (var dependency in dependencies)
                {
                    Link(loader, LoadAssetBundle(dependency, manifest));
                }
            }
        }
        loader.LifeTime = LoaderLife;
        return loader;
    }

    /// <summary>Loads a bundle and its dependencies across frames; <paramref name="action"/> runs once when its own load has ended.</summary>
    public AssetBundleLoader LoadAssetBundleAsyn(string path, Action<AssetBundleLoader>? action, ResourcePathConfig? manifest)
    {
        path = path.ToLowerInvariant();
        if (failedMap.TryGetValue(path, out var failed))
        {
            action?.Invoke(failed);
            return failed;
        }
        if (bundleMap.TryGetValue(path, out var loader))
        {
            if (action is not null)
            {
                if (loader.IsLoadFinish)
                {
                    action(loader);
                }
                else
                {
                    loader.AddListener(action);
                }
            }
        }
        else
        {
            loader = GetLoader(path);
            if (action is not null)
            {
                loader.AddListener(action);
            }
            if (string.IsNullOrEmpty(loader.FullPath))
            {
                FailWithoutFile(loader);
                return loader;
            }
            bundleMap[path] = loader;
            var dependencies = manifest?.GetAllDependencies(path) ?? ResourcePathConfig.EmptyStrArray;
            StartTask(LoadWithDependencies(loader, dependencies, manifest));
        }
        loader.LifeTime = LoaderLife;
        return loader;
    }

    /// <summary>Unloads one bundle now and returns its loader to the pool.</summary>
    public void UnLoadAssetBundle(string path, bool isForce)
    {
        if (bundleMap.Remove(path.ToLowerInvariant(), out var loader))
        {
            loader.UnLoad(isForce);
            loaderPool.CollectOne(loader.SceneObject, false);
        }
    }

    /// <summary>Queues every finished, free, non-global bundle; they are unloaded one per frame.</summary>
    public void UnLoadUnUseAssetBundles()
    {
        foreach (var loader in bundleMap.Values.ToArray())
        {
            if (loader.IsLoadFinish && !loader.IsGlobal && loader.IsFree)
            {
                loader.LifeTime = 0;
                unLoadList.Add(loader);
            }
        }
    }

    /// <summary>Stops the loads under way and unloads every bundle, held or not, global or not.</summary>
    public void UnLoadAll()
    {
        StopAllTasks();
        foreach (var loader in bundleMap.Values.ToArray())
        {
            UnLoadAssetBundle(loader.Path, true);
        }
        unLoadList.Clear();
    }

    /// <summary>Forgets the bundles that had no file, so that they are tried again.</summary>
    public void ClearFailedMap()
    {
        foreach (var loader in failedMap.Values.ToArray())
        {
            loader.UnLoad(true);
            loaderPool.CollectOne(loader.SceneObject, false);
        }
        failedMap.Clear();
    }

    /// <summary>Kept for scripts that call it; it releases nothing, since the loaded bundles live as long as the manager's
    /// scene object and are unloaded through <see cref="UnLoadAll"/>.</summary>
    public void Dispose()
    {
    }

    protected override void Update()
    {
        while (unLoadList.Count > 0)
        {
            var loader = unLoadList[0];
            unLoadList.RemoveAt(0);
            // A loader unloaded meanwhile may serve another key now, or its key another loader: only the live one counts.
            if (loader.IsFree && loader.LifeTime <= 0 && bundleMap.GetValueOrDefault(loader.Path) == loader)
            {
                UnLoadAssetBundle(loader.Path, true);
                return;
            }
        }
    }

    private void UpdateAssetBundles()
    {
        foreach (var loader in bundleMap.Values.ToArray())
        {
            if (!loader.IsLoadFinish || loader.IsGlobal || !loader.IsFree)
            {
                continue;
            }
            loader.LifeTime--;
            if (loader.LifeTime <= 0 && !unLoadList.Contains(loader))
            {
                unLoadList.Add(loader);
            }
        }
    }

    private IEnumerator LoadWithDependencies(AssetBundleLoader loader, string[] dependencies, ResourcePathConfig? manifest)
    {
        var path = loader.Path;
        var waiting = ListPool<AssetBundleLoader>.Get();
        foreach (var dependency in dependencies)
        {
            var dependencyLoader = LoadAssetBundleAsyn(dependency, null, manifest);
            Link(loader, dependencyLoader);
            waiting.Add(dependencyLoader);
        }
        while (waiting.Count > 0)
        {
            if (waiting[0].IsLoadFinish || waiting[0].AbLoaderState == ABLoaderState.Release)
            {
                waiting.RemoveAt(0);
            }
            else
            {
                yield return null;
            }
        }
        ListPool<AssetBundleLoader>.Release(waiting);
        // Unloaded while its dependencies loaded: the pooled loader may already serve another key.
        if (loader.IsLoadFinish || bundleMap.GetValueOrDefault(path) != loader)
        {
            yield break;
        }
        yield return loader.StartTask(loader.LoadAssetBundleAsyn());
    }

    private AssetBundleLoader GetLoader(string key)
    {
        var fullPath = PathHelper.GetFullPath(key);
        var sceneObject = loaderPool.GetOne(true)!;
        sceneObject.Name = key;
        var loader = sceneObject.GetComponent<AssetBundleLoader>()!;
        loader.Init(key, fullPath);
        return loader;
    }

    private void FailWithoutFile(AssetBundleLoader loader)
    {
        failedMap[loader.Path] = loader;
        loader.EndAsFailed();
        loader.SceneObject.SetParent(abLoadFailed);
    }

    private static void Link(AssetBundleLoader dependent, AssetBundleLoader dependency)
    {
        dependency.AddRefBundle(dependent);
        dependent.AddDependence(dependency);
    }

    private SceneObject NewChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(SceneObject);
        return child;
    }
}
