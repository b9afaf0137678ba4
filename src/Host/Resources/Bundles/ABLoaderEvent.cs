using LanternKit.Engine.Core;

namespace LanternKit.Host.Resources;

/// <summary>The event a bundle loader fires once when its loading ends; a failing listener is logged and the others still run.</summary>
public sealed class ABLoaderEvent
{
    private readonly List<Action<AssetBundleLoader>> listeners = [];

    public void AddListener(Action<AssetBundleLoader> listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(AssetBundleLoader loader)
    {
        // Listeners may add others or start loads; run the ones present now.
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(loader);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
