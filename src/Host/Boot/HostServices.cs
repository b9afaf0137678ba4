using LanternKit.Host.Logging;
using LanternKit.Host.Lua;
using LanternKit.Host.Net;
using LanternKit.Host.Story;
using LanternKit.Host.Update;
using LanternKit.Host.Reporting;

namespace LanternKit.Host.Boot;

/// <summary>The services one runtime's host is made of: the Lua host, the game-server connections, the download queue, the story bundles and the error reporter.</summary>
public sealed record HostServices(
    LuaManager Lua,
    NetworkManager Network,
    ResourceDownloadManager Transfers,
    FavorVideoResourceManager Stories,
    SendLogToServer Reporter);
