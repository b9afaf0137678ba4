using LanternKit.Engine.Media.Video;
using LanternKit.Lua.Binding;

namespace GameLogic;

/// <summary>The story data, the story panel and the streaming and recommended videos, for the Lua export list.</summary>
public static class VideoPanelLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        // Engine values scripts hold and pass back.
        // Story data and the story panel.
        // Streaming and recommended video.
        .. LuaExport.In("LanternKit.Engine.Media.Video", typeof(VideoPlayer), typeof(VideoClip)),
        .. LuaExport.In("", typeof(StoryConfig), typeof(StoryBoard), typeof(VideoPanel), typeof(VideoButton), typeof(ReadingSettings), typeof(AndroidStreamingVideoPlayer), typeof(RecommandConfig), typeof(RecommandVideoController)),
    ];
}
