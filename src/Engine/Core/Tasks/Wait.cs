namespace LanternKit.Engine.Core;

/// <summary>
/// The waits a frame task can yield. Yielding null waits one frame; yielding another task waits for it to end;
/// yielding an <see cref="IFrameAwaitable"/> waits until it is done; yielding an iterator runs it inside this task.
/// </summary>
public static class Wait
{
    /// <summary>One frame (the same as yielding null).</summary>
    public static object? Frame => null;

    /// <summary>Resumes after the frame has been drawn, before pending destroys.</summary>
    public static WaitEndOfFrame EndOfFrame { get; } = new();

    /// <summary>Resumes once this many seconds of scaled time have passed.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resumes once this many seconds of real time have passed, whatever the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    /// <summary>Resumes on the first frame on which the condition holds (tested once per frame).</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>A wait until the end of the frame.</summary>
public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

/// <summary>A wait for seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

/// <summary>A wait for seconds of real time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

/// <summary>A wait for a condition to hold.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
