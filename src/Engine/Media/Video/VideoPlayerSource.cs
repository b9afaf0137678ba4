namespace LanternKit.Engine.Media.Video;

/// <summary>Whether a <see cref="VideoPlayer"/> plays its <see cref="VideoPlayer.Clip"/> or its <see cref="VideoPlayer.Url"/>.</summary>
public enum VideoPlayerSource
{
    /// <summary>The clip asset.</summary>
    VideoClip,
    /// <summary>The URL or file path.</summary>
    Url,
}
