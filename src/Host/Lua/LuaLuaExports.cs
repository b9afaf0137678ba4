using LanternKit.Engine.Core;
using LanternKit.Lua.Binding;

namespace LanternKit.Host.Lua;

/// <summary>The scene objects every script holds and passes back, and the Lua host itself, for the Lua export list.</summary>
public static class LuaLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("LanternKit.Engine.Core", typeof(SceneObject), typeof(Component), typeof(Transform)),
        .. LuaExport.In("GameLogic", typeof(LuaManager), typeof(LuaLoader), typeof(LuaBehaviour)),
    ];
}
