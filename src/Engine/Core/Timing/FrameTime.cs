namespace LanternKit.Engine.Core;

/// <summary>
/// The time of the running frame: scaled and unscaled frame times and totals, real time since start-up,
/// the frame count, the time scale, the target frame rate and the fixed step.
/// </summary>
public sealed class FrameTime
{
    private readonly IClock clock;
    private readonly double origin;
    private double lastFrameStart;
    private float timeScale = 1f;

    public FrameTime(IClock clock)
    {
        this.clock = clock;
        origin = clock.Seconds;
        lastFrameStart = origin;
    }

    /// <summary>Scaled seconds of this frame (the fixed step while fixed-step calls run).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledFrameDelta;

    /// <summary>Seconds of this frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up at the beginning of this frame (the fixed time during fixed steps).</summary>
    public float TimeSinceStart => InFixedStep ? (float)FixedTime : (float)ScaledTotal;

    /// <summary>Unscaled seconds since start-up at the beginning of this frame.</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock now.</summary>
    public float RealtimeSinceStartup => (float)(clock.Seconds - origin);

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scale of game time against real time; 0 stops scaled time and fixed steps.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeScale = value;
        }
    }

    /// <summary>Frames per second the loop holds with a real clock; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds of one fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound of one frame's scaled time, so a stall does not turn into a burst of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time up to which fixed steps have run.</summary>
    public double FixedTime { get; private set; }

    /// <summary>True while the loop runs fixed-step calls.</summary>
    public bool InFixedStep { get; internal set; }

    internal float ScaledFrameDelta { get; private set; }

    internal double ScaledTotal { get; private set; }

    internal IClock Clock => clock;

    internal double FrameStartSeconds => lastFrameStart;

    /// <summary>Reads the clock for a new frame and advances every total.</summary>
    internal void BeginFrame()
    {
        var now = clock.Seconds;
        var unscaled = FrameCount == 0 ? 0.0 : now - lastFrameStart;
        lastFrameStart = now;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaled;
        UnscaledTime = (float)(now - origin);
        ScaledFrameDelta = (float)Math.Min(unscaled, MaximumDeltaTime) * timeScale;
        ScaledTotal += ScaledFrameDelta;
    }

    /// <summary>True when another fixed step fits into the scaled time reached; advances the fixed time.</summary>
    internal bool TryTakeFixedStep()
    {
        if (FixedTime + FixedDeltaTime > ScaledTotal + 1e-9)
        {
            return false;
        }
        FixedTime += FixedDeltaTime;
        return true;
    }
}
