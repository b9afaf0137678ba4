using LanternKit.Lua.Binding;
using ResUpdate;

namespace GameLogic;

/// <summary>The application object, its frame hub, the scene controller and the versions, for the Lua export list.</summary>
public static class BootLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types =
    [
        typeof(App), typeof(GameManager), typeof(SceneController), typeof(VersionManager), typeof(VersionPar),
    ];
}
