using LanternKit.Lua;

namespace LanternKit.Host.Config;

/// <summary>The Lua host's settings: the bounds of every state it makes.</summary>
public sealed record LuaSettings(LuaLimits Limits)
{
    /// <summary>10 s a call and 1 GiB, the settings file's defaults.</summary>
    public static LuaSettings Default { get; } = new(new HostRunSettings().LuaLimits(debuggerAttached: false));
}
