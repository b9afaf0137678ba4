using LanternKit.Host.Config;

namespace LanternKit.Host.Resources;

/// <summary>Chooses the resource loader for the build and forwards to it: bundles in a release build, the content folder otherwise.</summary>
public sealed class ResourcesLoader
{
    public ResLoader? resLoader;
    public bool isReleaseVer;

    public void InitResLoader()
    {
        resLoader = isReleaseVer ? new RuntimeResLoader() : new DevelopmentResLoader(AppConst.GameResRealPath);
        resLoader.Init();
    }

    public object? LoadAsset(string name) => resLoader?.LoadAsset<object>(name);

    public T? LoadAsset<T>(string name) where T : class => resLoader?.LoadAsset<T>(name);

    public void LoadAssetAsync(string name, Action<string, object?> callback) => LoadAssetAsync<object>(name, callback);

    /// <summary>Before <see cref="InitResLoader"/> there is no loader: the callback gets null at once, so no caller waits for a load that cannot run.</summary>
    public void LoadAssetAsync<T>(string name, Action<string, T?> callback) where T : class
    {
        if (resLoader is null)
        {
            callback(name, null);
            return;
        }
        resLoader.LoadAssetAsync(name, callback);
    }

    public bool HaveAsset(string name) => resLoader?.HaveAsset(name) ?? false;

    public void UnLoadAsset(string name) => resLoader?.UnLoadAsset(name);

    public void UnLoadAll() => resLoader?.UnLoadAll();

    public void UnLoadUnUseAssetAndAssetBundle() => resLoader?.UnLoadUnUseAsset();

    public void ClearMemory() => resLoader?.UnLoadUnUseAsset();

    public void ClearFailedMap() => resLoader?.ClearFailedMap();

    public void Update() => resLoader?.Update();
}
