using System.Buffers;

namespace LanternKit.Engine.Media.Video;

/// <summary>
/// Opens one clip and decodes it on its own thread into a small ring of RGBA frames that the main thread takes by time.
/// The main thread never waits for decoding: it only takes the lock to move ready frames and post seeks.
/// The worker owns the decoder and the frame buffers and releases both when it ends; disposing it asks it to end.
/// </summary>
internal sealed class VideoDecodeWorker : IDisposable
{
    // A frame is due once the clock is within this fraction of a frame of its time: the nearest frame is shown,
    // and containers that round timestamps to milliseconds (Matroska) do not make frames late by a hair.
    internal const double DueFraction = 0.4;

    // Frame buffers go back as the worker ends, on its own thread. The shared pool would keep them in that thread's
    // own cache, which dies with it, so each clip took new ones and the old waited for a full collection (21 MiB of a
    // story preview's peak). A locked pool serves them to the next worker from any thread; it keeps at most two
    // workers' rings of a size (the one ending and the one starting), up to 4K frames.
    private static readonly ArrayPool<byte> FramePool = ArrayPool<byte>.Create(maxArrayLength: 64 << 20, maxArraysPerBucket: 4);

    private readonly object gate = new();
    private readonly ManualResetEventSlim idle = new(false);
    private readonly VideoSource source;
    private readonly VideoDecoder decoder;
    private readonly int ringSize;

    private VideoFrameBuffer[] buffers = [];
    private double[] times = [];
    private long[] indices = [];
    private int[] freeSlots = [];
    private int freeCount;
    private int[] readySlots = [];
    private int readyHead;
    private int readyCount;

    private VideoInfo info;
    private long generation;
    private double pendingSeek = double.NaN;
    private double streamEnd;
    private bool openFinished;
    private bool endOfStream;
    private bool stopRequested;
    private bool released;
    // The idle event is disposed by whichever comes last: the thread ending or the owner disposing (nobody waits after that).
    private bool threadEnded;
    private string? error;
    private bool wakeDeferred;

    // A looping clip's first frame, decoded while the last ones are still on screen, so the loop needs no seek.
    private volatile bool loopAhead;
    private bool prerollWanted;
    private bool prerollRunning;
    private int prerollSlot = -1;
    // A seek to the start that arrived while the preroll was being decoded: it takes that frame when it is done.
    private double adoptedSeek = double.NaN;

    public VideoDecodeWorker(VideoSource source, int decoderThreads, int ringSize)
    {
        this.source = source;
        this.ringSize = Math.Max(2, ringSize);
        decoder = new VideoDecoder(decoderThreads);
    }

    /// <summary>Starts opening and decoding on a background thread.</summary>
    public void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = $"Video decode: {source.Name}" };
        thread.Start();
    }

    /// <summary>True once opening has finished; <paramref name="openError"/> is null when it succeeded.</summary>
    public bool TryGetOpenResult(out VideoInfo openedInfo, out string? openError)
    {
        lock (gate)
        {
            openedInfo = info;
            openError = error;
            return openFinished;
        }
    }

    /// <summary>The error that stopped decoding, or null.</summary>
    public string? Error
    {
        get { lock (gate) return error; }
    }

    /// <summary>When true, the worker decodes the clip's first frame again once it reaches the end, ready for the loop.</summary>
    public bool LoopAhead
    {
        set => loopAhead = value;
    }

    /// <summary>Drops the queued frames and makes the worker continue from <paramref name="seconds"/>.</summary>
    public void RequestSeek(double seconds)
    {
        seconds = Math.Max(0, seconds);
        lock (gate)
        {
            generation++;
            endOfStream = false;
            prerollWanted = false;
            while (readyCount > 0)
                freeSlots[freeCount++] = DequeueReady();
            pendingSeek = double.NaN;
            adoptedSeek = double.NaN;
            if (prerollSlot >= 0 && ShowsAt(prerollSlot, seconds))
            {
                // The decoder already stands just past this frame: decoding goes on from there.
                EnqueueReady(prerollSlot);
            }
            else if (prerollRunning && seconds < info.FrameDuration)
            {
                adoptedSeek = seconds;
            }
            else
            {
                if (prerollSlot >= 0)
                    freeSlots[freeCount++] = prerollSlot;
                pendingSeek = seconds;
            }
            prerollSlot = -1;
            Wake();
        }
    }

    /// <summary>Hands the newest frame due at <paramref name="clock"/> (the oldest one without skipping) to the consumer.</summary>
    public VideoPresentResult Present(double clock, bool skipOnDrop, IVideoFrameConsumer? consumer)
    {
        lock (gate)
        {
            int chosen = -1;
            int dropped = 0;
            double due = clock + DueFraction * info.FrameDuration;
            while (readyCount > 0 && times[readySlots[readyHead]] <= due)
            {
                int slot = DequeueReady();
                if (chosen >= 0)
                {
                    freeSlots[freeCount++] = chosen;
                    dropped++;
                }
                chosen = slot;
                if (!skipOnDrop)
                    break;
            }

            long index = 0;
            double time = 0;
            if (chosen >= 0)
            {
                index = indices[chosen];
                time = times[chosen];
                try
                {
                    var buffer = buffers[chosen];
                    if (!released && consumer is not null)
                        consumer.PresentFrame(new VideoFrame(buffer.Data.AsSpan(0, info.Width * info.Height * 4), info.Width, info.Height, index, time, buffer));
                }
                finally
                {
                    // A consumer that took the buffer gives it back later, through ReturnBuffer.
                    if (!buffers[chosen].Taken)
                    {
                        freeSlots[freeCount++] = chosen;
                        WakeAfterFrame();
                    }
                }
            }
            else if (dropped > 0)
            {
                WakeAfterFrame();
            }
            bool drained = readyCount == 0;
            return new VideoPresentResult(chosen >= 0, index, time, dropped,
                Exhausted: drained && endOfStream, Starved: drained && !endOfStream && error is null, streamEnd);
        }
    }

    /// <summary>Takes back a buffer a consumer kept: into the ring while decoding goes on, to the pool once the worker has ended.</summary>
    internal void ReturnBuffer(VideoFrameBuffer buffer)
    {
        lock (gate)
        {
            if (!buffer.Taken)
                return;
            buffer.Taken = false;
            if (released)
            {
                FramePool.Return(buffer.Data);
                return;
            }
            freeSlots[freeCount++] = buffer.Slot;
            WakeAfterFrame();
        }
    }

    /// <summary>Lets the worker decode into the buffers that came free during this frame; call it once the frame is drawn.</summary>
    public void ResumeDecoding()
    {
        lock (gate)
        {
            if (!wakeDeferred)
                return;
            wakeDeferred = false;
            Wake();
        }
    }

    /// <summary>Asks the worker to end and release everything; returns at once.</summary>
    public void Dispose()
    {
        bool disposeIdle;
        lock (gate)
        {
            if (stopRequested)
                return;
            stopRequested = true;
            Wake();
            disposeIdle = threadEnded;
        }
        if (disposeIdle)
            idle.Dispose();
        try
        {
            decoder.Abort();
        }
        catch (ObjectDisposedException)
        {
            // The worker has already closed the decoder.
        }
    }

    /// <summary>Blocks until the worker has nothing to do (ring full, end, error or ended) or the timeout passes.</summary>
    public bool WaitUntilIdle(TimeSpan timeout) => idle.Wait(timeout);

    private void Run()
    {
        DecodeThreadPriority.LowerCurrent();
        try
        {
            if (!decoder.TryOpen(source))
            {
                lock (gate)
                {
                    error = decoder.LastError;
                    openFinished = true;
                }
                return;
            }
            AllocateRing();
            DecodeLoop();
        }
        catch (Exception e)
        {
            lock (gate)
            {
                error ??= $"video decoding failed: {e.Message}";
                openFinished = true;
            }
        }
        finally
        {
            lock (gate)
            {
                released = true;
                // A buffer a consumer still holds goes back to the pool when it is returned.
                foreach (var buffer in buffers)
                    if (!buffer.Taken)
                        FramePool.Return(buffer.Data);
                buffers = [];
                freeCount = 0;
                readyCount = 0;
            }
            decoder.Dispose();
            idle.Set();
            bool disposeIdle;
            lock (gate)
            {
                threadEnded = true;
                disposeIdle = stopRequested;
            }
            if (disposeIdle)
                idle.Dispose();
        }
    }

    private void AllocateRing()
    {
        var ring = new VideoFrameBuffer[ringSize];
        for (int i = 0; i < ringSize; i++)
            ring[i] = new VideoFrameBuffer(this, i, FramePool.Rent(decoder.FrameBufferSize));
        lock (gate)
        {
            buffers = ring;
            times = new double[ringSize];
            indices = new long[ringSize];
            readySlots = new int[ringSize];
            freeSlots = new int[ringSize];
            for (int i = 0; i < ringSize; i++)
                freeSlots[i] = i;
            freeCount = ringSize;
            info = decoder.Info;
            openFinished = true;
        }
    }

    private void DecodeLoop()
    {
        double frameDuration = decoder.Info.FrameDuration;
        while (true)
        {
            int slot = -1;
            bool preroll = false;
            long taken;
            double seekTo = double.NaN;
            lock (gate)
            {
                while (true)
                {
                    if (stopRequested)
                        return;
                    if (!double.IsNaN(pendingSeek))
                    {
                        seekTo = pendingSeek;
                        pendingSeek = double.NaN;
                        break;
                    }
                    if (error is null && !endOfStream && freeCount > 0)
                    {
                        slot = freeSlots[--freeCount];
                        break;
                    }
                    if (prerollWanted && loopAhead && error is null && freeCount > 0)
                    {
                        prerollWanted = false;
                        prerollRunning = true;
                        slot = freeSlots[--freeCount];
                        preroll = true;
                        break;
                    }
                    idle.Set();
                    Monitor.Wait(gate);
                }
                taken = generation;
            }

            if (slot < 0)
            {
                if (!decoder.TrySeek(seekTo))
                {
                    lock (gate)
                    {
                        if (taken == generation)
                            error = decoder.LastError;
                    }
                }
                continue;
            }

            // A failed preroll is not an error of the clip: the loop's own seek tries again and reports it.
            double time = 0;
            long index = 0;
            var result = preroll && !decoder.TrySeek(0)
                ? VideoDecodeResult.End
                : decoder.DecodeNext(buffers[slot].Data, out time, out index);
            lock (gate)
            {
                times[slot] = time;
                indices[slot] = index;
                if (preroll)
                {
                    FinishPreroll(slot, decoded: result == VideoDecodeResult.Frame && !stopRequested, taken);
                    continue;
                }
                if (stopRequested || taken != generation || result != VideoDecodeResult.Frame)
                {
                    freeSlots[freeCount++] = slot;
                    if (!stopRequested && taken == generation)
                    {
                        if (result == VideoDecodeResult.End)
                        {
                            endOfStream = true;
                            prerollWanted = true;
                        }
                        else if (result == VideoDecodeResult.Error)
                        {
                            error = decoder.LastError;
                        }
                    }
                    continue;
                }
                EnqueueReady(slot);
                streamEnd = time + frameDuration;
            }
        }
    }

    // Called with the lock held: keeps the loop's first frame for the seek that will ask for it, or hands it to one
    // that already has; anything else gives the buffer back.
    private void FinishPreroll(int slot, bool decoded, long taken)
    {
        prerollRunning = false;
        bool adopted = !double.IsNaN(adoptedSeek);
        if (decoded && adopted && ShowsAt(slot, adoptedSeek))
        {
            EnqueueReady(slot);
        }
        else if (decoded && !adopted && taken == generation)
        {
            prerollSlot = slot;
        }
        else
        {
            freeSlots[freeCount++] = slot;
            if (adopted)
                pendingSeek = adoptedSeek;
        }
        adoptedSeek = double.NaN;
    }

    private void EnqueueReady(int slot)
    {
        readySlots[(readyHead + readyCount) % ringSize] = slot;
        readyCount++;
    }

    // True when the frame in the slot is the one shown at the given time (the worker's due rule, one frame long).
    private bool ShowsAt(int slot, double seconds) =>
        times[slot] <= seconds + DueFraction * info.FrameDuration && seconds < times[slot] + info.FrameDuration;

    private int DequeueReady()
    {
        int slot = readySlots[readyHead];
        readyHead = (readyHead + 1) % ringSize;
        readyCount--;
        return slot;
    }

    // Called with the lock held when a buffer came free while the frame is being made: decoding then starts once the
    // frame is drawn (ResumeDecoding), in the time the frame loop leaves idle, instead of competing with the drawing
    // for the cores. The next frame is due a whole video frame later, far more than a decode takes.
    private void WakeAfterFrame()
    {
        if (!released)
            wakeDeferred = true;
    }

    // Called with the lock held: the worker re-checks its work after every change the main thread makes.
    private void Wake()
    {
        if (released)
            return;
        idle.Reset();
        Monitor.Pulse(gate);
    }
}
