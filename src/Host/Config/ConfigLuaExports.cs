using LanternKit.Lua.Binding;

namespace GameLogic;

/// <summary>The process-wide constants and the configuration file, for the Lua export list.</summary>
public static class ConfigLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types = [typeof(AppConst), typeof(ConfigManager), typeof(MConfig)];
}
