using LanternKit.Engine.Media.Video;
using LanternKit.Lua.Binding;

namespace GameLogic;

/// <summary>The story data, the story panel and the streaming and recommended videos, for the Lua export list.</summary>
public static class VideoPanelLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types =
    [
        // Engine values scripts hold and pass back.
        typeof(VideoPlayer), typeof(VideoClip),
        // Story data and the story panel.
        typeof(StoryConfig), typeof(StoryBoard), typeof(VideoPanel), typeof(VideoButton), typeof(ReadingSettings),
        // Streaming and recommended video.
        typeof(AndroidStreamingVideoPlayer), typeof(RecommandConfig), typeof(RecommandVideoController),
    ];
}
