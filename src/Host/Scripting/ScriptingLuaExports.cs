using LanternKit.Lua.Binding;

namespace LanternKit.Host.Scripting;

/// <summary>The script utility library with its conversions and UI extensions, for the Lua export list.</summary>
public static class ScriptingLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        // The utility library keeps the name scripts have always called it by.
        new LuaExport(typeof(ScriptUtil), "GameLogic", "Util"),
        .. LuaExport.In("GameLogic", typeof(ConvertUtil), typeof(GlobalExtension)),
    ];
}
