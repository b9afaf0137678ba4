namespace LanternKit.Engine.Media.Video;

/// <summary>
/// Plays one video source on the main thread: prepares it asynchronously, lets a worker thread decode ahead,
/// and on every <see cref="Update"/> hands the newest due frame to the <see cref="FrameConsumer"/>.
/// Seeking, looping, playback speed and skip-on-drop live here; the scene component wraps this type.
/// All members are for the main thread, and every event is raised from inside <see cref="Update"/>.
/// Failures never throw: they end in <see cref="ErrorReceived"/> with a readable message.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    // One buffer is held by the render texture that shows it, the other is decoded into: at 30 fps a 1080x1656 clip
    // drops nothing on 2 cores, and each buffer fewer saves 7 MB.
    private const int DefaultRingSize = 2;

    // One FFmpeg thread decodes a 1080x1656 clip at about 200 fps, far above its frame rate, with the smallest decoder
    // (about 12 MB under two threads) and the shortest first frame; FFmpeg's own choice (one thread per core) doubles
    // the memory and lengthens the seek that every loop makes.
    private const int DefaultDecoderThreads = 1;

    private readonly int decoderThreads;
    private readonly int ringSize;
    private VideoDecodeWorker? worker;
    private VideoSource? source;
    private string? pendingError;
    private double clock;
    private double pendingSeek = double.NaN;
    private double playbackSpeed = 1;
    private bool playRequested;
    private bool startPending;
    private bool frameShownSinceSeek;
    private bool reachedEnd;

    /// <summary>Creates a playback whose decoder uses <paramref name="decoderThreads"/> FFmpeg threads (0: FFmpeg chooses) and keeps <paramref name="ringSize"/> frames decoded ahead.</summary>
    public VideoPlayback(int decoderThreads = DefaultDecoderThreads, int ringSize = DefaultRingSize)
    {
        this.decoderThreads = decoderThreads;
        this.ringSize = ringSize;
    }

    /// <summary>Raised when preparation has finished and the first frames are being decoded.</summary>
    public event Action? PrepareCompleted;

    /// <summary>Raised when playback starts after <see cref="Play"/>.</summary>
    public event Action? Started;

    /// <summary>Raised when playback passes the clip's end (before it wraps, when looping).</summary>
    public event Action? LoopPointReached;

    /// <summary>Raised with a readable message when the source cannot be opened or decoded; playback then stops.</summary>
    public event Action<string>? ErrorReceived;

    /// <summary>The clip to play; changing it stops the current one.</summary>
    public VideoSource? Source
    {
        get => source;
        set
        {
            if (ReferenceEquals(source, value))
                return;
            Stop();
            source = value;
            Info = default;
        }
    }

    /// <summary>Receives every shown frame (the render texture upload); may be null.</summary>
    public IVideoFrameConsumer? FrameConsumer { get; set; }

    /// <summary>Wrap to the start at the end of the clip.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Skip frames that are late instead of slowing the clip down.</summary>
    public bool SkipOnDrop { get; set; } = true;

    /// <summary>Hold the clock at the start until the first frame has been shown.</summary>
    public bool WaitForFirstFrame { get; set; } = true;

    /// <summary>Multiplier of the time that <see cref="Update"/> advances; 0 freezes the picture.</summary>
    public double PlaybackSpeed
    {
        get => playbackSpeed;
        set => playbackSpeed = double.IsFinite(value) ? Math.Max(0, value) : 1;
    }

    /// <summary>True between <see cref="Prepare"/> and the end of preparation.</summary>
    public bool IsPreparing { get; private set; }

    /// <summary>True once the source is open and frames can be shown.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>True while the clock runs.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while paused by <see cref="Pause"/> on a prepared clip.</summary>
    public bool IsPaused => IsPrepared && !IsPlaying && !reachedEnd && !playRequested;

    /// <summary>Facts of the prepared clip (default before preparation).</summary>
    public VideoInfo Info { get; private set; }

    /// <summary>Frames in the clip.</summary>
    public long FrameCount => Info.FrameCount;

    /// <summary>Frames per second of the clip.</summary>
    public double FrameRate => Info.FrameRate;

    /// <summary>Length of the clip in seconds.</summary>
    public double Length => Info.Length;

    /// <summary>Index of the frame last shown; -1 before the first one.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Frames skipped since preparation because they were late.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>The message of the last error, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public double Time
    {
        get => clock;
        set => SeekTo(double.IsFinite(value) ? Math.Max(0, value) : 0);
    }

    /// <summary>Seeks to the start of frame <paramref name="frame"/>.</summary>
    public void SeekToFrame(long frame)
    {
        double rate = Info.FrameRate > 0 ? Info.FrameRate : 30;
        SeekTo(Math.Max(0, frame) / rate);
    }

    /// <summary>Starts opening the source on a worker thread; <see cref="PrepareCompleted"/> or <see cref="ErrorReceived"/> follows in a later <see cref="Update"/>.</summary>
    public void Prepare()
    {
        if (IsPreparing || IsPrepared)
            return;
        if (source is null)
        {
            pendingError = "no video source set";
            return;
        }
        LastError = null;
        IsPreparing = true;
        worker = new VideoDecodeWorker(source, decoderThreads, ringSize);
        worker.Start();
    }

    /// <summary>Plays from the current position, preparing first when needed.</summary>
    public void Play()
    {
        playRequested = true;
        if (!IsPrepared)
        {
            Prepare();
            return;
        }
        if (reachedEnd)
            SeekTo(0);
    }

    /// <summary>Stops the clock and keeps the position and the shown frame.</summary>
    public void Pause()
    {
        playRequested = false;
        startPending = false;
        IsPlaying = false;
    }

    /// <summary>Stops playback, releases the decoder and returns to the start; <see cref="Prepare"/> opens the source again.</summary>
    public void Stop()
    {
        worker?.Dispose();
        worker = null;
        IsPreparing = false;
        IsPrepared = false;
        IsPlaying = false;
        playRequested = false;
        startPending = false;
        reachedEnd = false;
        frameShownSinceSeek = false;
        pendingSeek = double.NaN;
        clock = 0;
        Frame = -1;
    }

    /// <summary>Advances the clock by <paramref name="deltaTime"/> × <see cref="PlaybackSpeed"/> when playing, shows the due frame and raises the events.</summary>
    public void Update(double deltaTime)
    {
        if (pendingError is not null)
        {
            string message = pendingError;
            pendingError = null;
            Fail(message);
            return;
        }
        if (worker is null)
            return;
        // A host that does not call ResumeDecoding after drawing still has the worker go on one update later.
        worker.ResumeDecoding();
        if (IsPreparing && !FinishPreparation())
            return;

        string? failure = worker.Error;
        if (failure is not null)
        {
            Fail(failure);
            return;
        }

        if (playRequested && !IsPlaying)
        {
            IsPlaying = true;
            startPending = true;
        }
        if (startPending)
        {
            startPending = false;
            Started?.Invoke();
            if (worker is null)
                return;
        }

        if (IsPlaying && (frameShownSinceSeek || !WaitForFirstFrame) && double.IsFinite(deltaTime) && deltaTime > 0)
            clock += deltaTime * playbackSpeed;

        worker.LoopAhead = IsLooping;
        if (ShowDueFrame() is { } end)
        {
            PassEnd(end);
            // A loop shows its first frame in the same update when the worker has it ready.
            if (worker is not null && IsPlaying)
                ShowDueFrame();
        }
    }

    // Shows the frame due now; returns the clip's end when playback has just passed it.
    private double? ShowDueFrame()
    {
        var shown = worker!.Present(clock, SkipOnDrop, FrameConsumer);
        DroppedFrames += shown.DroppedFrames;
        if (shown.Presented)
        {
            Frame = shown.FrameIndex;
            frameShownSinceSeek = true;
            if (!SkipOnDrop && IsPlaying)
                clock = Math.Min(clock, shown.FrameTime + Info.FrameDuration);
        }
        else if (!SkipOnDrop && (shown.Starved || shown.Exhausted) && frameShownSinceSeek)
        {
            // Also at the end: a loop that overshot while the last frame was late would start past frame 0.
            clock = Math.Min(clock, Math.Max(0, Frame) * Info.FrameDuration + Info.FrameDuration);
        }

        // The end counts as reached when a next frame would be due (see the worker's due rule): containers that round
        // timestamps would otherwise make the last frame linger a step and the loop skip the first one.
        bool passedEnd = IsPlaying && shown.Exhausted && clock >= shown.StreamEnd - VideoDecodeWorker.DueFraction * Info.FrameDuration;
        return passedEnd ? shown.StreamEnd : null;
    }

    /// <summary>Lets the worker decode into the buffers the last <see cref="Update"/> gave back; call it once the frame is drawn, so decoding runs while the frame loop idles.</summary>
    public void ResumeDecoding() => worker?.ResumeDecoding();

    /// <summary>Blocks until the decode worker has caught up (ring full, end or error) or the timeout passes. For tests and tools, never the frame loop.</summary>
    public bool WaitForDecoder(TimeSpan timeout)
    {
        if (worker is null)
            return true;
        worker.ResumeDecoding();
        return worker.WaitUntilIdle(timeout);
    }

    /// <summary>Stops playback and releases the decoder.</summary>
    public void Dispose() => Stop();

    private bool FinishPreparation()
    {
        if (!worker!.TryGetOpenResult(out var info, out string? error))
            return false;
        IsPreparing = false;
        if (error is not null)
        {
            Fail(error);
            return false;
        }
        Info = info;
        IsPrepared = true;
        DroppedFrames = 0;
        if (!double.IsNaN(pendingSeek))
        {
            double target = pendingSeek;
            pendingSeek = double.NaN;
            SeekTo(target);
        }
        PrepareCompleted?.Invoke();
        return worker is not null;
    }

    private void PassEnd(double streamEnd)
    {
        LoopPointReached?.Invoke();
        if (worker is null || !IsPlaying)
            return;
        if (IsLooping)
        {
            double remainder = streamEnd > 0 ? Math.Max(0, clock - streamEnd) % streamEnd : 0;
            SeekTo(remainder);
        }
        else
        {
            clock = streamEnd;
            IsPlaying = false;
            playRequested = false;
            reachedEnd = true;
        }
    }

    private void SeekTo(double seconds)
    {
        reachedEnd = false;
        clock = seconds;
        if (!IsPrepared)
        {
            if (IsPreparing)
                pendingSeek = seconds;
            return;
        }
        frameShownSinceSeek = false;
        worker!.RequestSeek(seconds);
    }

    private void Fail(string message)
    {
        Stop();
        LastError = message;
        ErrorReceived?.Invoke(message);
    }
}
