using GameCore;

namespace GameLogic;

/// <summary>
/// The runtime loader facade the scripts load assets through, by logical name. Without bundle mode there is no
/// resource loader, so loads answer null and there is nothing to unload.
/// </summary>
public sealed class ResourcesManager : Singleton<ResourcesManager>
{
    /// <summary>The asset of that name and type, or null.</summary>
    public T? LoadAsset<T>(string name) where T : class => null;

    /// <summary>Releases one reference to the named asset.</summary>
    public void UnLoadAsset(string name)
    {
    }

    /// <summary>Releases every loaded asset and bundle.</summary>
    public void UnLoadAll()
    {
    }
}
