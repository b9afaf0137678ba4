using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;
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
        AppConst.Apply(configuration);
        LuaManager.StateLimits = configuration.Lua.Limits;
        // Each manager is made here, on its own scene object, before anything asks its door for it.
        var services = new HostServices(
            LuaManager.Instance,
            NetworkManager.Instance,
            ResourceDownloadManager.Instance,
            FavorVideoResourceManager.Instance,
            SendLogToServer.Instance);
        App.Instance.Services = services;
        return services;
    }
}
