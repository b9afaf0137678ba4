using LanternKit.Lua.Binding;

namespace LanternKit.Host.Events;

/// <summary>The scripts' event buses, for the Lua export list.</summary>
public static class EventsLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("GameLogic", typeof(GameEvent), typeof(GlobalEvent)),
    ];
}
