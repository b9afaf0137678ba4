using LanternKit.Engine.Core;
using LanternKit.Host.Events;
using LanternKit.Host.Widgets;
using LanternKit.Lua;
using LanternKit.Host.Config;
using LanternKit.Host.Reporting;
using LanternKit.Host.Resources;
using LanternKit.Host.Sdk;
using LanternKit.Host.Lua;
using LanternKit.Host.Net;
using LanternKit.Host.Story;
using LanternKit.Host.Update;

namespace LanternKit.Host.Boot;

/// <summary>
/// Builds the host on a runtime in one place: its types in the runtime's registry, the settings in the records'
/// doors, the services, and the application object that starts them; the program's boot and every host test
/// runtime start here. The services' <c>Instance</c> doors then lead scripts to these same objects.
/// </summary>
public static class HostComposition
{
    /// <summary>Composes the host for <paramref name="runtime"/> (the running engine) from <paramref name="configuration"/>.</summary>
    public static HostServices Compose(EngineRuntime runtime, HostConfiguration configuration)
    {
        HostComponents.Register(runtime);
        AppConst.ApplyPaths(runtime.Paths);
        // The key's environment variable wins over the file's key; it is parsed where the cipher lives.
        configuration = configuration with { Sockets = configuration.Sockets with { TeaKey = NetworkSettings.ResolveTeaKey(configuration.Sockets.TeaKey) } };
        AppConst.Apply(configuration);
        LuaManager.StateLimits = configuration.Lua.Limits;
        // Each manager is made here, on its own scene object, before anything asks its door for it.
        var services = new HostServices(
            LuaManager.Instance,
            NetworkManager.Instance,
            ResourceDownloadManager.Instance,
            FavorVideoResourceManager.Instance,
            SendLogToServer.Instance);
        services.Lua.BindHostTypes = LuaBindings.RegisterWith;
        services.Lua.StateClosing += state => DropScriptCallbacks(runtime, state);
        services.Reporter.CurrentUser = () => runtime.Scenes.FindComponent<GameManager>()?.uid ?? "";
        SDKManager.AnalyticsStep = step => SendLogToServer.Instance.SetAnalytics(step);
        UpdatePanel.StartGame = () => App.Instance.StartUp();
        ResourcesUpdateManager.OnDemandFiles = new StoryOnDemandFiles();
        DevelopmentResLoader.StoryConfigType = HostComponents.StoredName(typeof(StoryConfig));
        App.Instance.Services = services;
        return services;
    }

    /// <summary>The per-frame callbacks and the handlers of the game-wide buses and the listeners that point into
    /// <paramref name="state"/>: after a restart they would call a dead state every frame.</summary>
    private static void DropScriptCallbacks(EngineRuntime runtime, LuaState state)
    {
        GlobalEvent.inst.DropScriptHandlers(state);
        if (!EngineRuntime.IsRunning || EngineRuntime.Current != runtime)
        {
            return;
        }
        runtime.Scenes.FindComponent<GameManager>(includeInactive: true)?.DropScriptCallbacks(state);
        foreach (var listener in runtime.Scenes.FindComponents<EventTriggerListener>(includeInactive: true))
        {
            listener.DropScriptHandlers(state);
        }
    }
}
