
namespace LanternKit.Host.Resources;

/// <summary>The component behind the resources facade: starts the loader chain and the bundle unload timer.</summary>
public sealed class ResourcesComponent : SceneSingleton<ResourcesComponent>
{
    private ResourcesLoader resLoader = new();
    private bool isReleaseVer;

    /// <summary>The loader chain, for the tests' view of counts.</summary>
    internal ResourcesLoader Loader => resLoader;

    public void Init(bool isReleaseVer)
    {
        this.isReleaseVer = isReleaseVer;
        if (isReleaseVer)
        {
            AssetBundleManager.Instance.Init();
        }
        resLoader = new ResourcesLoader { isReleaseVer = isReleaseVer };
        resLoader.InitResLoader();
    }

    public object? LoadAsset(string name) => resLoader.LoadAsset(name);

    public T? LoadAsset<T>(string name) where T : class => resLoader.LoadAsset<T>(name);

    public void LoadAssetAsync(string name, Action<string, object?> callback) => resLoader.LoadAssetAsync(name, callback);

    public void LoadAssetAsync<T>(string name, Action<string, T?> callback) where T : class => resLoader.LoadAssetAsync(name, callback);

    public bool HaveAsset(string name) => resLoader.resLoader?.HaveAsset(name) ?? false;

    public void UnLoadAsset(string name) => resLoader.resLoader?.UnLoadAsset(name);

    public void UnLoadUnUseAssetAndAssetBundle() => resLoader.resLoader?.UnLoadUnUseAsset();

    /// <summary>Unloads every asset record, then every bundle.</summary>
    public void UnLoadAll()
    {
        resLoader.resLoader?.UnLoadAll();
        AssetBundleManager.Instance.UnLoadAll();
    }
}
