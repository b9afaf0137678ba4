using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>Shows a randomly chosen recommended character with the looping recommended video each time its screen opens.</summary>
public sealed class RecommandVideoController : Component
{
    private const string VideoPath = "Android/Resources/recommandVideo.mp4";

    public VideoPlayer? videoPlayer;
    public VideoClip? videoClip;

    /// <summary>The raw image of the screen that shows the video.</summary>
    public RawImage? rawImage;

    /// <summary>The render texture the video is drawn into.</summary>
    [RunTimeState] public RenderTexture? rt;

    /// <summary>The text under the video that shows the character's name.</summary>
    public Text? characterNameText;
    public RecommandConfig[]? configs;
    public RecommandConfig? currentConfig;

    /// <summary>Picks an index from 0 up to (not including) the count; random by default.</summary>
    internal Func<int, int> PickIndex { get; set; } = static count => Random.Shared.Next(count);

    protected override void OnEnable()
    {
        if (videoPlayer is null || configs is not { Length: > 0 })
            return;
        currentConfig = configs[PickIndex(configs.Length)];
        videoClip = currentConfig.videoClip;
        if (rawImage is not null)
            rawImage.Texture = rt;
        videoPlayer.TargetTexture = rt;
        if (characterNameText is not null)
            characterNameText.Content = currentConfig.characterName;
        videoPlayer.WaitForFirstFrame = false;
        videoPlayer.IsLooping = true;
        RemoveHandlers();
        videoPlayer.PrepareCompleted += OnPrepared;
        videoPlayer.LoopPointReached += OnLoopPointReached;
        videoPlayer.ErrorReceived += OnError;
        AndroidStreamingVideoPlayer.FixAllUnder(videoPlayer.SceneObject, VideoPath);
    }

    protected override void OnDisable() => RemoveHandlers();

    private void RemoveHandlers()
    {
        if (videoPlayer is null)
            return;
        videoPlayer.PrepareCompleted -= OnPrepared;
        videoPlayer.LoopPointReached -= OnLoopPointReached;
        videoPlayer.ErrorReceived -= OnError;
    }

    private void OnPrepared(VideoPlayer player)
    {
        player.IsLooping = true;
        player.Play();
    }

    private void OnLoopPointReached(VideoPlayer player) => AndroidStreamingVideoPlayer.ForceRestart(player);

    private void OnError(VideoPlayer player, string message) => EngineLog.Error("[RecommandVideoController] errorReceived: " + message);
}
