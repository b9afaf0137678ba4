using LanternKit.Lua.Binding;

namespace LanternKit.Host.StoryVideo;

/// <summary>The story-video bundle bridge, for the Lua export list.</summary>
public static class StoryVideoLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("ResUpdate", typeof(FavorVideoBundleLuaBridge)),
    ];
}
