using LanternKit.Lua;

namespace LanternKit.Host.Config;

/// <summary>
/// The "host" section of the settings file: the program's own guards and conveniences, apart from the game's
/// settings record. A call into the scripts may run for <see cref="LuaCallLimitSeconds"/> (0: forever) and the
/// scripts may hold <see cref="LuaMemoryLimitMegabytes"/> of memory (0: no limit).
/// </summary>
public sealed class HostRunSettings
{
    public double LuaCallLimitSeconds { get; init; } = 10;

    public long LuaMemoryLimitMegabytes { get; init; } = 1024;

    /// <summary>The limit of a script's HTTP request (NetworkManager.SendHttpPost) in real seconds, until the scripts change AppConst.HttpTimeout.</summary>
    public double HttpTimeoutSeconds { get; init; } = 3;

    /// <summary>The limit of a game-server connect in seconds, until the scripts change AppConst.ConnectTimeout.</summary>
    public double ConnectTimeoutSeconds { get; init; } = 3;

    /// <summary>Whether the log console is shown over the game at start (the back-quote key and F12 toggle it); unset, only on the development host.</summary>
    public bool? ConsoleShownAtStart { get; init; }

    /// <summary>The limits for the game's Lua state; no time limit while a debugger holds the program at a breakpoint.</summary>
    public LuaLimits LuaLimits(bool debuggerAttached) =>
        new(debuggerAttached ? 0 : Math.Max(0, LuaCallLimitSeconds), Math.Max(0, LuaMemoryLimitMegabytes) << 20);
}
