using GameCore;

namespace GameLogic;

/// <summary>
/// The runtime loader facade the scripts load assets through, by logical name. Until the assets work lands no asset
/// is ever loaded, so there is nothing to unload.
/// </summary>
public sealed class ResourcesManager : Singleton<ResourcesManager>
{
    /// <summary>Releases every loaded asset and bundle (none can be loaded yet).</summary>
    public void UnLoadAll()
    {
    }
}
