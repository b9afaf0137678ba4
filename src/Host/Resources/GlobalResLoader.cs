using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Video;
using LanternKit.Host.Config;

namespace LanternKit.Host.Resources;

/// <summary>Loads the assets the game keeps for its whole run (the "InitResConfig" list) and reports their progress.</summary>
public sealed class GlobalResLoader
{
    /// <summary>Name of the list of global assets.</summary>
    public const string InitResConfigName = "InitResConfig";

    private readonly List<object?> list = [];
    private Action? action;
    private int finishCount;
    private int totalCount;

    /// <summary>From 0 to 1 as the listed loads end; 1 when the list is empty.</summary>
    public float Progress => totalCount == 0 ? 1f : Math.Clamp((float)finishCount / totalCount, 0f, 1f);

    public bool IsLoadFinish => finishCount == totalCount;

    /// <summary>Starts the resources manager and loads every listed asset; <paramref name="action"/> runs once all have ended.</summary>
    public void LoadGlobalRes(Action? action)
    {
        this.action = action;
        ResourcesManager.Instance.Initialize(AppConst.bundleMode);
        var config = ResourcesManager.Instance.LoadAsset<StringArrayConfig>(InitResConfigName);
        ResourcesManager.Instance.UnLoadAsset(InitResConfigName);
        var names = config?.Configs ?? [];
        totalCount = names.Length;
        if (totalCount == 0)
        {
            return;
        }
        foreach (var name in names)
        {
            ResourcesManager.Instance.LoadAssetAsync(name, LoadOneFinish);
        }
    }

    /// <summary>Releases every loaded global asset; the counters stay.</summary>
    public void UnLoadAll()
    {
        foreach (var asset in list)
        {
            if (AssetNameOf(asset) is { } name)
            {
                ResourcesManager.Instance.UnLoadAsset(name);
            }
        }
        list.Clear();
    }

    private void LoadOneFinish(string name, object? asset)
    {
        list.Add(asset);
        finishCount++;
        if (finishCount == totalCount && action is { } finished)
        {
            action = null;
            finished();
        }
    }

    // The catalog name while the bundle holds the asset; the asset's own name after that.
    private static string? AssetNameOf(object? asset) => asset is null ? null : AssetBundle.NameOf(asset) ?? asset switch
    {
        SceneObject template => template.Name,
        TextAsset text => text.Name,
        SceneAsset scene => scene.Name,
        AudioClip clip => clip.Name,
        VideoClip clip => clip.Name,
        _ => null,
    };
}
