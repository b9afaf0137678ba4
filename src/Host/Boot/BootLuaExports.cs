using LanternKit.Lua.Binding;
using LanternKit.Host.Config;

namespace LanternKit.Host.Boot;

/// <summary>The application object, its frame hub, the scene controller and the versions, for the Lua export list.</summary>
public static class BootLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("", typeof(App)),
        .. LuaExport.In("GameLogic", typeof(GameManager), typeof(SceneController), typeof(VersionManager)),
        .. LuaExport.In("ResUpdate", typeof(VersionPar)),
    ];
}
