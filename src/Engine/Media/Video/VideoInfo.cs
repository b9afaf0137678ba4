namespace LanternKit.Engine.Media.Video;

/// <summary>What a prepared clip reports about its picture stream.</summary>
/// <param name="Width">Picture width in pixels.</param>
/// <param name="Height">Picture height in pixels.</param>
/// <param name="FrameRate">Frames per second; 0 when the clip does not say.</param>
/// <param name="FrameCount">Number of frames: from the container, else estimated from length × frame rate.</param>
/// <param name="FrameCountIsExact">True when the container stated the frame count.</param>
/// <param name="Length">Length in seconds; 0 when unknown.</param>
/// <param name="AudioTrackCount">Audio tracks in the clip (they are never played).</param>
public readonly record struct VideoInfo(
    int Width, int Height, double FrameRate, long FrameCount, bool FrameCountIsExact, double Length, int AudioTrackCount)
{
    /// <summary>Seconds between two frames (1/30 when the clip gives no frame rate).</summary>
    public double FrameDuration => FrameRate > 0 ? 1.0 / FrameRate : 1.0 / 30;
}
