using LanternKit.Engine.Media.Video;
using LanternKit.Lua.Binding;

namespace LanternKit.Host.Story;

/// <summary>The story data, the story panel, the story-video bundle bridge and the streaming and recommended videos,
/// for the Lua export list.</summary>
public static class StoryLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("ResUpdate", typeof(FavorVideoBundleLuaBridge)),
        // Engine values scripts hold and pass back.
        .. LuaExport.In("LanternKit.Engine.Media.Video", typeof(VideoPlayer), typeof(VideoClip)),
        // The panel keeps the global name scripts and the story templates know it by.
        new LuaExport(typeof(StoryVideoPanel), "", "VideoPanel"),
        .. LuaExport.In("", typeof(StoryConfig), typeof(StoryBoard), typeof(VideoButton), typeof(ReadingSettings), typeof(AndroidStreamingVideoPlayer), typeof(RecommandConfig), typeof(RecommandVideoController)),
    ];
}
