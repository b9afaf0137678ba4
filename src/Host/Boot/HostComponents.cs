using GameLogic;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Core;
using ResUpdate;

namespace GameCore;

/// <summary>
/// The host's data asset and component types, registered with an engine's readers in this one place: the host's
/// boot calls it where the runtime is made, tools that read bundles without a runtime use <see cref="CreateReaders"/>.
/// </summary>
public static class HostComponents
{
    /// <summary>Makes the host's types known to the running engine's bundles, templates and scripts.</summary>
    public static void Register(EngineRuntime runtime) => Register(runtime.State.Readers);

    /// <summary>Makes every host data type loadable from bundles and every host component usable in templates and scripts.</summary>
    public static void Register(AssetReaders readers)
    {
        readers.Data.Register<ResourceFiles>();
        readers.Data.Register<ResMgr.ResourcePathConfig>();
        readers.Data.Register<StringArrayConfig>();
        readers.Data.Register<StoryConfig>();
        var components = readers.Components;
        components.RegisterAssembly(typeof(HostComponents).Assembly);
        // Engine components that host templates place (the story panel's player, animator and sound sources).
        components.Register<LanternKit.Engine.Media.Video.VideoPlayer>();
        components.Register<LanternKit.Engine.Animation.Animator>();
        components.Register<LanternKit.Engine.Media.Audio.AudioSource>();
        // The host's UI components that scripts add by short name.
        components.RegisterWithShortName<CheckInputLength>();
        components.RegisterWithShortName<ImageHelper>();
        components.RegisterWithShortName<TextHelper>();
        components.RegisterWithShortName<LanguageText>();
        components.RegisterWithShortName<EventTriggerListener>();
        components.RegisterWithShortName<RadarChart>();
    }

    /// <summary>The engine's default readers with the host's types added.</summary>
    public static AssetReaders CreateReaders()
    {
        var readers = AssetReaders.CreateDefault();
        Register(readers);
        return readers;
    }
}
