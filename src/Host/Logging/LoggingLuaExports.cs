using LanternKit.Lua.Binding;

namespace LanternKit.Host.Logging;

/// <summary>The log levels, for the Lua export list.</summary>
public static class LoggingLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("GameCore", typeof(LogLevel)),
    ];
}
