using System.Collections;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Media.Video;

/// <summary>
/// Plays a video clip or URL into a target texture: prepares asynchronously, decodes on a worker thread and shows
/// the due frame every frame on the main thread. The clip's own sound is never played. Errors arrive through
/// <see cref="ErrorReceived"/>, never as exceptions.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component releases what it owns in OnDestroy; its life does not end in Dispose.")]
public sealed class VideoPlayer : Component
{
    [RunTimeState] private readonly VideoPlayback playback = new();
    private VideoPlayerSource source;
    private VideoClip? clip;
    private string url = string.Empty;
    [RunTimeState] private FrameTask resumeDecoding;

    public VideoPlayer()
    {
        playback.PrepareCompleted += () => PrepareCompleted?.Invoke(this);
        playback.Started += () => Started?.Invoke(this);
        playback.LoopPointReached += () => LoopPointReached?.Invoke(this);
        playback.ErrorReceived += OnPlaybackError;
    }

    /// <summary>Raised once the clip is prepared.</summary>
    public event VideoPlayerEventHandler? PrepareCompleted;

    /// <summary>Raised when playback starts.</summary>
    public event VideoPlayerEventHandler? Started;

    /// <summary>Raised when playback reaches the clip's end.</summary>
    public event VideoPlayerEventHandler? LoopPointReached;

    /// <summary>Raised with a readable message when the clip cannot be opened or decoded.</summary>
    public event VideoPlayerErrorHandler? ErrorReceived;

    /// <summary>Whether <see cref="Clip"/> or <see cref="Url"/> is played.</summary>
    public VideoPlayerSource Source
    {
        get => source;
        set
        {
            source = value;
            ApplySource();
        }
    }

    /// <summary>The clip asset played when <see cref="Source"/> is <see cref="VideoPlayerSource.VideoClip"/>.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            ApplySource();
        }
    }

    /// <summary>The URL or local path played when <see cref="Source"/> is <see cref="VideoPlayerSource.Url"/>.</summary>
    public string Url
    {
        get => url;
        set
        {
            url = value ?? string.Empty;
            ApplySource();
        }
    }

    /// <summary>Where frames go (the render texture); null shows nothing but keeps time.</summary>
    public IVideoFrameConsumer? TargetTexture
    {
        get => playback.FrameConsumer;
        set => playback.FrameConsumer = value;
    }

    /// <summary>Start playing when the component becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Wrap to the start at the end.</summary>
    public bool IsLooping
    {
        get => playback.IsLooping;
        set => playback.IsLooping = value;
    }

    /// <summary>Drop late frames to stay in time.</summary>
    public bool SkipOnDrop
    {
        get => playback.SkipOnDrop;
        set => playback.SkipOnDrop = value;
    }

    /// <summary>Hold the clock until the first frame is shown.</summary>
    public bool WaitForFirstFrame
    {
        get => playback.WaitForFirstFrame;
        set => playback.WaitForFirstFrame = value;
    }

    /// <summary>Multiplier of the (scaled) frame time the clip advances by.</summary>
    public float PlaybackSpeed
    {
        get => (float)playback.PlaybackSpeed;
        set => playback.PlaybackSpeed = value;
    }

    /// <summary>How the picture fits the target when drawn.</summary>
    public VideoFitMode AspectRatio { get; set; } = VideoFitMode.FitVertically;

    /// <summary>How many of the clip's audio tracks the player would control; kept for callers, the clip's sound is never played.</summary>
    public ushort ControlledAudioTrackCount { get; set; }

    /// <summary>Audio tracks in the prepared clip.</summary>
    public ushort AudioTrackCount => (ushort)Math.Clamp(CurrentInfo.AudioTrackCount, 0, ushort.MaxValue);

    public bool IsPrepared => playback.IsPrepared;

    public bool IsPlaying => playback.IsPlaying;

    public bool IsPaused => playback.IsPaused;

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public double Time
    {
        get => playback.Time;
        set => playback.Time = value;
    }

    /// <summary>Index of the frame shown (-1 before the first); setting it seeks to that frame.</summary>
    public long Frame
    {
        get => playback.Frame;
        set => playback.SeekToFrame(value);
    }

    /// <summary>Frames in the clip: from the prepared stream, else from the clip's catalog facts.</summary>
    public ulong FrameCount => (ulong)Math.Max(0, CurrentInfo.FrameCount);

    public float FrameRate => (float)CurrentInfo.FrameRate;

    public double Length => CurrentInfo.Length;

    public int Width => CurrentInfo.Width;

    public int Height => CurrentInfo.Height;

    /// <summary>Frames dropped to stay in time since the clip was prepared.</summary>
    public long DroppedFrames => playback.DroppedFrames;

    private VideoInfo CurrentInfo => playback.IsPrepared ? playback.Info : source == VideoPlayerSource.VideoClip && clip is not null ? clip.Info : default;

    /// <summary>Opens the source on a worker thread; <see cref="PrepareCompleted"/> or <see cref="ErrorReceived"/> follows.</summary>
    public void Prepare() => playback.Prepare();

    /// <summary>Plays, preparing first when needed.</summary>
    public void Play() => playback.Play();

    public void Pause() => playback.Pause();

    /// <summary>Stops and releases the decoder; the position returns to the start.</summary>
    public void Stop() => playback.Stop();

    /// <summary>Blocks until the decode worker has caught up; for tests and tools, never the frame loop.</summary>
    public bool WaitForDecoder(TimeSpan timeout) => playback.WaitForDecoder(timeout);

    // The playback is this copy's own; the template's settings that live in it come across here.
    protected internal override void OnCopiedFromTemplate(Component template)
    {
        var from = (VideoPlayer)template;
        TargetTexture = from.TargetTexture;
        IsLooping = from.IsLooping;
        SkipOnDrop = from.SkipOnDrop;
        WaitForFirstFrame = from.WaitForFirstFrame;
        PlaybackSpeed = from.PlaybackSpeed;
        ApplySource();
    }

    protected internal override void OnEnable()
    {
        // Disabling a component leaves its tasks running, so enabling it again must not start a second one.
        if (!resumeDecoding.IsRunning)
            resumeDecoding = StartTask(ResumeDecodingAfterEachFrame());
        // A player added in code gets its source afterwards: only a player that already has one starts by itself.
        if (PlayOnAwake && playback.Source is not null)
            Play();
    }

    protected internal override void Update() => playback.Update(EngineRuntime.Current.Time.DeltaTime);

    protected internal override void OnDisable() => playback.Stop();

    protected internal override void OnDestroy() => playback.Dispose();

    // The decode worker waits for the frame to be drawn before it decodes into the buffer the frame gave back.
    private IEnumerator ResumeDecodingAfterEachFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            playback.ResumeDecoding();
        }
    }

    private void ApplySource()
    {
        if (source == VideoPlayerSource.VideoClip)
        {
            playback.Source = clip?.Source;
            return;
        }
        // Setting the URL that already plays keeps it playing.
        if (playback.Source is { Kind: VideoSourceKind.File or VideoSourceKind.Url } current && current.Location == url)
            return;
        playback.Source = url.Length > 0 ? VideoSource.FromLocation(url) : null;
    }

    private void OnPlaybackError(string message)
    {
        if (ErrorReceived is null)
            EngineLog.Warning($"[VideoPlayer] {Name}: {message}");
        ErrorReceived?.Invoke(this, message);
    }
}
