using LanternKit.Engine.Assets.Readers;
using ResUpdate;

namespace ResMgr;

/// <summary>The host's data asset types, registered with the engine's readers in this one place.</summary>
public static class HostAssetTypes
{
    /// <summary>Makes every host data type loadable from bundles.</summary>
    public static void Register(AssetReaders readers)
    {
        readers.Data.Register<ResourceFiles>();
        readers.Data.Register<ResourcePathConfig>();
    }

    /// <summary>The engine's default readers with the host's data types added.</summary>
    public static AssetReaders CreateReaders()
    {
        var readers = AssetReaders.CreateDefault();
        Register(readers);
        return readers;
    }
}
