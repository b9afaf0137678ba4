namespace LanternKit.Engine.Media.Video;

/// <summary>Receives the frames a playback shows, on the main thread (a render texture upload, a test probe).</summary>
public interface IVideoFrameConsumer
{
    /// <summary>Takes the frame that is due now; copy what is needed, the pixels are reused after the call.</summary>
    void PresentFrame(VideoFrame frame);
}
