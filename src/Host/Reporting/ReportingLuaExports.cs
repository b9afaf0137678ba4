using LanternKit.Lua.Binding;

namespace LanternKit.Host.Reporting;

/// <summary>The remote error reporter, for the Lua export list.</summary>
public static class ReportingLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("GameLogic", typeof(SendLogToServer)),
    ];
}
