using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Core;
using LanternKit.Host.Sdk;
using LanternKit.Lua.Binding;
using LanternKit.Host.Config;
using LanternKit.Host.Lua;
using LanternKit.Host.Resources;
using LanternKit.Host.Story;
using LanternKit.Host.Update;
using LanternKit.Host.Widgets;

using LanternKit.Host.Util;

namespace LanternKit.Host.Boot;

/// <summary>
/// The host's data asset and component types, registered with an engine's readers in this one place: the host's
/// boot calls it where the runtime is made, tools that read bundles without a runtime use <see cref="CreateReaders"/>.
/// </summary>
public static class HostComponents
{
    /// <summary>Makes the host's types known to the running engine's bundles, templates and scripts, and gives the
    /// desktop Java side the game's activity with its channel SDK.</summary>
    public static void Register(EngineRuntime runtime)
    {
        Register(runtime.State.Readers);
        DesktopSdkActivity.Register();
    }

    /// <summary>Makes every host data type loadable from bundles and every host component usable in templates and scripts.</summary>
    public static void Register(AssetReaders readers)
    {
        foreach (Type data in (Type[])[typeof(ResourceFiles), typeof(LanternKit.Host.Resources.ResourcePathConfig), typeof(StringArrayConfig), typeof(StoryConfig)])
            readers.Data.Register(data, StoredName(data));
        var components = readers.Components;
        components.RegisterAssembly(typeof(HostComponents).Assembly, StoredName);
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

    // Host types that content files name but scripts do not reach, with the namespace their stored names carry.
    private static readonly LuaExport[] StoredOnly =
    [
        .. LuaExport.In("", typeof(GameStart)),
        // Nested in the panel, so its stored name carries the panel's script name.
        new LuaExport(typeof(StoryVideoPanel.VideoPanelChildEnableRelay), "", "VideoPanel+VideoPanelChildEnableRelay"),
        .. LuaExport.In("GameCore", typeof(StringArrayConfig), typeof(ThreadManager), typeof(TimerManager)),
        .. LuaExport.In("GameLogic", typeof(GameSettings), typeof(SliderCtrl), typeof(UpdateMsgBox), typeof(UpdatePanel)),
        .. LuaExport.In("ResMgr", typeof(LanternKit.Host.Resources.AssetBundleLoader), typeof(LanternKit.Host.Resources.ResourcePathConfig)),
        // The component behind the App.ResMgr facade keeps the name its scene object and content files have always had.
        new LuaExport(typeof(LanternKit.Host.Resources.ResourcesComponent), "ResMgr", "ResourcesManager"),
        .. LuaExport.In("ResUpdate", typeof(FavorVideoResourceManager), typeof(ResourceDownloadManager), typeof(ResourceFiles), typeof(ResourcesUpdateManager)),
        .. LuaExport.In("SDK", typeof(AndroidProxy)),
    ];

    private static readonly Dictionary<Type, string> StoredNames =
        LuaBindings.Exports.Concat(StoredOnly).DistinctBy(e => e.Type).ToDictionary(e => e.Type, e => e.ScriptFullName);

    /// <summary>The name templates and bundles store a host type under: its script name, apart from the C# namespace it lives in.</summary>
    public static string StoredName(Type type) => StoredNames.GetValueOrDefault(type) ?? type.FullName ?? type.Name;

    /// <summary>The engine's default readers with the host's types added.</summary>
    public static AssetReaders CreateReaders()
    {
        var readers = AssetReaders.CreateDefault();
        Register(readers);
        return readers;
    }
}
