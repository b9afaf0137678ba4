using System.Collections;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;

using LanternKit.Host.Util;

namespace LanternKit.Host.Story;

/// <summary>
/// Loops a video file of the packaged data directory on the video player of its scene object. A packaged file
/// addressed by a "jar:" URL is copied once per process into "RecruitVideos" of the persistent data directory and
/// the copy is played; the loop is restarted by hand, and a watchdog restarts a player left prepared but stopped.
/// </summary>
[ExecutionOrder(-200)]
public sealed class AndroidStreamingVideoPlayer : Component
{
    public const string DefaultRelativePath = "Android/Resources/RecommandVideo 1.mp4";

    /// <summary>Files smaller than this are broken earlier copies and are fetched again.</summary>
    private const long MinimumCopyLength = 1024;
    private const float WatchdogPeriod = 0.5f;
    private const string CopyFolder = "RecruitVideos";
    private const string CopyFallbackName = "RecommandVideo1.mp4";
    private static readonly string[] FallbackNames = ["RecommandVideo 1.mp4", "RecommandVideo.mp4"];

    /// <summary>Packaged "jar:" URL → path of its local copy, for the life of the process.</summary>
    public static readonly Dictionary<string, string> PersistentUrlCache = [];

    public string streamingRelativePath = DefaultRelativePath;
    public VideoPlayer? videoPlayer;
    public float watchdogAccum;
    public bool keepAlive = true;

    /// <summary>Makes the web GET of the copy task; a test or another platform can replace it.</summary>
    public static Func<string, IStreamingFileRequest> RequestFactory { get; set; } = static url => new StreamingFileRequest(url);

    /// <summary>Sets up every video player below <paramref name="root"/> (inactive ones too) to loop the packaged file.</summary>
    public static void FixAllUnder(SceneObject? root, string? streamingRelativePath)
    {
        if (root is null)
            return;
        var players = root.GetComponentsInChildren<VideoPlayer>(includeInactive: true);
        if (players.Count == 0)
        {
            EngineLog.Warning("[AndroidStreamingVideoPlayer] no VideoPlayer under " + root.Name);
            return;
        }
        if (string.IsNullOrEmpty(streamingRelativePath))
            streamingRelativePath = DefaultRelativePath;
        var url = BuildStreamingUrl(streamingRelativePath);
        EngineLog.Info("[AndroidStreamingVideoPlayer] FixAllUnder players=" + players.Count + " url=" + url);
        foreach (var player in players)
        {
            var streaming = player.SceneObject.GetComponent<AndroidStreamingVideoPlayer>() ?? player.SceneObject.AddComponent<AndroidStreamingVideoPlayer>();
            streaming.streamingRelativePath = streamingRelativePath;
            streaming.keepAlive = true;
            streaming.videoPlayer ??= player;
            streaming.ApplyUrlAsyncOrSync(url);
        }
    }

    /// <summary>The same as <see cref="FixAllUnder"/>.</summary>
    public static void RestartAllUnder(SceneObject? root, string? streamingRelativePath) => FixAllUnder(root, streamingRelativePath);

    /// <summary>The packaged file's path, or the first fallback file that exists, or (when none does) the path itself.</summary>
    public static string BuildStreamingUrl(string streamingRelativePath)
    {
        var packaged = EngineRuntime.Current.Paths.PackagedDataPath;
        var url = packaged + "/" + (streamingRelativePath ?? "").Replace('\\', '/');
        if (File.Exists(url))
            return url;
        foreach (var name in FallbackNames)
        {
            var fallback = packaged + "/Android/Resources/" + name;
            if (File.Exists(fallback))
                return fallback;
        }
        return url;
    }

    /// <summary>Puts <paramref name="player"/> into looping playback of <paramref name="url"/>.</summary>
    public static void ApplyUrl(VideoPlayer? player, string url)
    {
        if (player is null)
            return;
        player.PlayOnAwake = false;
        player.IsLooping = true;
        player.SkipOnDrop = true;
        player.Stop();
        player.Clip = null;
        player.Source = VideoPlayerSource.Url;
        player.Url = url;
        player.PrepareCompleted -= OnPrepared;
        player.PrepareCompleted += OnPrepared;
        player.LoopPointReached -= OnLoopPointReached;
        player.LoopPointReached += OnLoopPointReached;
        player.ErrorReceived -= OnError;
        player.ErrorReceived += OnError;
        player.Prepare();
    }

    /// <summary>Restarts <paramref name="player"/> from its first frame.</summary>
    public static void ForceRestart(VideoPlayer? player)
    {
        if (player is null)
            return;
        player.IsLooping = true;
        try
        {
            player.Time = 0;
        }
        catch (Exception)
        {
            // A player that cannot seek yet still restarts below.
        }
        try
        {
            player.Frame = 0;
        }
        catch (Exception)
        {
        }
        if (player.IsPlaying)
            player.Pause();
        player.Play();
    }

    /// <summary>Plays <paramref name="url"/>: a "jar:" URL through its local copy, any other directly.</summary>
    public void ApplyUrlAsyncOrSync(string url)
    {
        videoPlayer ??= SceneObject.GetComponent<VideoPlayer>();
        if (!url.Contains("jar:", StringComparison.Ordinal))
        {
            ApplyUrl(videoPlayer, url);
            return;
        }
        if (PersistentUrlCache.TryGetValue(url, out var copy) && File.Exists(copy))
        {
            ApplyUrl(videoPlayer, copy);
            return;
        }
        StopAllTasks();
        StartTask(CopyJarThenPlay(url));
    }

    protected override void Awake()
    {
        // The component needs a player on its object: one is added when the object has none.
        videoPlayer = SceneObject.GetComponent<VideoPlayer>() ?? AddPlayer();
        var url = BuildStreamingUrl(streamingRelativePath);
        EngineLog.Info("[AndroidStreamingVideoPlayer] Play by URL: " + url);
        ApplyUrlAsyncOrSync(url);
    }

    private VideoPlayer AddPlayer()
    {
        var player = SceneObject.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        return player;
    }

    protected override void OnEnable()
    {
        keepAlive = true;
        if (videoPlayer is { IsPrepared: true, IsPlaying: false })
            videoPlayer.Play();
    }

    protected override void Update()
    {
        if (!keepAlive || videoPlayer is null)
            return;
        watchdogAccum += EngineRuntime.Current.Time.UnscaledDeltaTime;
        if (watchdogAccum < WatchdogPeriod)
            return;
        watchdogAccum = 0;
        if (videoPlayer is { IsPrepared: true, IsPlaying: false })
        {
            EngineLog.Warning("[AndroidStreamingVideoPlayer] watchdog restart url=" + videoPlayer.Url);
            ForceRestart(videoPlayer);
        }
    }

    protected override void OnDestroy()
    {
        if (videoPlayer is null)
            return;
        videoPlayer.PrepareCompleted -= OnPrepared;
        videoPlayer.LoopPointReached -= OnLoopPointReached;
        videoPlayer.ErrorReceived -= OnError;
    }

    private IEnumerator CopyJarThenPlay(string jarUrl)
    {
        var name = Path.GetFileName(streamingRelativePath);
        if (string.IsNullOrEmpty(name))
            name = CopyFallbackName;
        var folder = Path.Combine(EngineRuntime.Current.Paths.PersistentDataPath, CopyFolder);
        Directory.CreateDirectory(folder);
        var dest = Path.Combine(folder, name);
        if (File.Exists(dest) && new FileInfo(dest).Length >= MinimumCopyLength)
        {
            PersistentUrlCache[jarUrl] = dest;
            ApplyUrl(videoPlayer, dest);
            yield break;
        }
        EngineLog.Info("[AndroidStreamingVideoPlayer] copy jar -> " + dest);
        using var request = RequestFactory(jarUrl);
        yield return request;
        if (!request.Succeeded)
        {
            EngineLog.Error("[AndroidStreamingVideoPlayer] copy failed: " + request.Error + " url=" + jarUrl);
            ApplyUrl(videoPlayer, jarUrl);
            yield break;
        }
        try
        {
            WriteReplacing(dest, request.Data);
        }
        catch (Exception ex)
        {
            EngineLog.Error("[AndroidStreamingVideoPlayer] write failed: " + ex.Message);
            ApplyUrl(videoPlayer, jarUrl);
            yield break;
        }
        PersistentUrlCache[jarUrl] = dest;
        ApplyUrl(videoPlayer, dest);
    }

    // Through a temporary file, so an interrupted write never leaves a large broken copy that would be trusted later.
    private static void WriteReplacing(string path, byte[] data) => AtomicFile.WriteAllBytes(path, data);

    private static void OnPrepared(VideoPlayer player)
    {
        player.IsLooping = true;
        player.Play();
    }

    private static void OnLoopPointReached(VideoPlayer player) => ForceRestart(player);

    private static void OnError(VideoPlayer player, string message) =>
        EngineLog.Error("[AndroidStreamingVideoPlayer] errorReceived: " + message + " url=" + player.Url);
}
