using LanternKit.Engine.Media.Video;
using LanternKit.Lua.Binding;

namespace LanternKit.Host.VideoPanel;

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
        // The panel keeps the global name scripts and the story templates know it by.
        new LuaExport(typeof(StoryVideoPanel), "", "VideoPanel"),
        .. LuaExport.In("", typeof(StoryConfig), typeof(StoryBoard), typeof(VideoButton), typeof(ReadingSettings), typeof(AndroidStreamingVideoPlayer), typeof(RecommandConfig), typeof(RecommandVideoController)),
    ];
}
