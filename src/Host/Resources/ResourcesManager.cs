using System.Globalization;
using LanternKit.Lua;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Resources;

/// <summary>The facade through which host code and scripts load assets by logical name (<c>ResourcesManager.Instance</c>).</summary>
public sealed class ResourcesManager : Singleton<ResourcesManager>
{
    /// <summary>Read and written only by the scripts.</summary>
    public bool isLoading;

    /// <summary>The component behind the facade (found again when a new engine run replaced it).</summary>
    private static LanternKit.Host.Resources.ResourcesComponent resMgr => LanternKit.Host.Resources.ResourcesComponent.Instance;

    /// <summary>Points the loaders at the resource directories and starts them: bundles when <paramref name="isReleaseVer"/>, else the content folder.</summary>
    public void Initialize(bool isReleaseVer)
    {
        ResConfig.PersistentDataPath = AppConst.PersistentDataPath;
        ResConfig.StreamPath = AppConst.StreamPath;
        resMgr.Init(isReleaseVer);
        BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "================>ResourcesManager.Initialize,isReleaseVer:{0}", isReleaseVer));
    }

    public object? LoadAsset(string assetName) => resMgr.LoadAsset(assetName);

    public T? LoadAsset<T>(string assetName) where T : class => resMgr.LoadAsset<T>(assetName);

    /// <summary>The template (scene object tree) of that name, for scripts: another kind of asset may share the name.</summary>
    public LanternKit.Engine.Core.SceneObject? LoadTemplate(string assetName) => resMgr.LoadAsset<LanternKit.Engine.Core.SceneObject>(assetName);

    public void LoadAssetAsync(string assetName, Action<string, object?> action) => resMgr.LoadAssetAsync(assetName, action);

    public void LoadAssetAsync<T>(string assetName, Action<string, T?> action) where T : class => resMgr.LoadAssetAsync(assetName, action);

    /// <summary>Calls <paramref name="luaFunction"/> with (name, asset) when the load ends, unless the reference is gone by then.</summary>
    public void LoadAssetAsync(string assetName, LuaFunction? luaFunction) => resMgr.LoadAssetAsync(assetName, (name, asset) =>
    {
        if (luaFunction)
        {
            luaFunction!.Call(name, asset);
        }
    });

    public void UnLoadAsset(string assetName) => resMgr.UnLoadAsset(assetName);

    public bool HaveAsset(string asset) => resMgr.HaveAsset(asset);

    public void UnLoadUnUseAssetAndAssetBundle() => resMgr.UnLoadUnUseAssetAndAssetBundle();

    /// <summary>Unloads every asset and bundle.</summary>
    public void UnLoadAll() => resMgr.UnLoadAll();

    /// <summary>Unloads every asset and bundle.</summary>
    public void UnLoadGame() => resMgr.UnLoadAll();

    public void Reset()
    {
    }
}
