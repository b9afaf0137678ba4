using GameCore;

namespace ResMgr;

/// <summary>Loads asset bundles with their dependencies and reference counts; the bundle loading itself arrives with the assets work.</summary>
public sealed class AssetBundleManager : SceneSingleton<AssetBundleManager>
{
}
