namespace LanternKit.Host.Resources;

/// <summary>The loader the resources manager forwards to: assets by logical name, counted, with failures remembered.</summary>
public abstract class ResLoader
{
    /// <summary>The resource path table; null until <see cref="Init"/> has read it (or when it could not).</summary>
    public ResourcePathConfig? ResPathConfig;

    public abstract void Init();

    public abstract T? LoadAsset<T>(string name) where T : class;

    public abstract void LoadAssetAsync<T>(string name, Action<string, T?> callback) where T : class;

    public abstract bool HaveAsset(string name);

    public abstract void UnLoadAsset(string name);

    public abstract void ClearFailedMap();

    public abstract void UnLoadUnUseAsset();

    public abstract void UnLoadAll();

    public abstract void Update();
}
