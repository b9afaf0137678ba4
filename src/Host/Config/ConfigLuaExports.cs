using LanternKit.Lua.Binding;

namespace LanternKit.Host.Config;

/// <summary>The process-wide constants and the configuration file, for the Lua export list.</summary>
public static class ConfigLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("GameLogic", typeof(AppConst), typeof(ConfigManager), typeof(MConfig)),
    ];
}
