namespace LanternKit.Engine.Media.Video;

/// <summary>Handles a playback event of <paramref name="source"/> (prepared, started, loop point).</summary>
public delegate void VideoPlayerEventHandler(VideoPlayer source);

/// <summary>Handles a playback error of <paramref name="source"/> with its readable <paramref name="message"/>.</summary>
public delegate void VideoPlayerErrorHandler(VideoPlayer source, string message);
