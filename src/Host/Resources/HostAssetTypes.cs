using GameCore;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Readers;
using ResUpdate;

namespace ResMgr;

/// <summary>The host's data asset and component types, registered with the engine's readers in this one place.</summary>
public static class HostAssetTypes
{
    private static bool registered;

    /// <summary>Makes every host data type loadable from bundles and every host component usable in templates.</summary>
    public static void Register(AssetReaders readers)
    {
        readers.Data.Register<ResourceFiles>();
        readers.Data.Register<ResourcePathConfig>();
        readers.Data.Register<StringArrayConfig>();
        readers.Data.Register<StoryConfig>();
        readers.Components.RegisterAssembly(typeof(HostAssetTypes).Assembly);
        // Engine components that host templates place (the story panel's player, animator and sound sources).
        readers.Components.Register<LanternKit.Engine.Media.Video.VideoPlayer>();
        readers.Components.Register<LanternKit.Engine.Animation.Animator>();
        readers.Components.Register<LanternKit.Engine.Media.Audio.AudioSource>();
    }

    /// <summary>Registers the host's types with the readers every loaded bundle uses, once.</summary>
    public static void EnsureRegistered()
    {
        if (!registered)
        {
            Register(AssetBundle.Readers);
            registered = true;
        }
    }

    /// <summary>The engine's default readers with the host's data types added.</summary>
    public static AssetReaders CreateReaders()
    {
        var readers = AssetReaders.CreateDefault();
        Register(readers);
        return readers;
    }
}
