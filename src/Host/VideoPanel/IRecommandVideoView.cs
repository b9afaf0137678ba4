using LanternKit.Engine.Media.Video;

/// <summary>
/// Where the recommended video and its character name are shown: the raw image and text widgets of the screen.
/// The UI layer provides it; until then the controller runs without one.
/// </summary>
public interface IRecommandVideoView
{
    /// <summary>Shows <paramref name="texture"/> (the render texture the video is drawn into).</summary>
    void ShowVideo(IVideoFrameConsumer? texture);

    void ShowCharacterName(string characterName);
}
