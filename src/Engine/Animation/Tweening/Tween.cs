namespace LanternKit.Engine.Animation;

/// <summary>
/// A value animation on a timeline: a delay, then <see cref="Loops"/> passes of <see cref="Duration"/> seconds,
/// played forward or backward by the tween runner once per frame (or moved with <see cref="Goto"/>). Sequences
/// nest tweens. Callbacks fire on start, every update, every completed pass, completion and kill.
/// </summary>
public abstract class Tween
{
    // Infinite loops keep their position within this many passes, so float precision holds over long runs.
    private const int InfiniteWrapPasses = 1024;

    private float position;
    private float delayElapsed;
    private bool started;
    private bool atEnd;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? StepCompleteCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    /// <summary>The object the tween animates, for killing tweens by target; may be null.</summary>
    public object? Target { get; set; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds waited before the first pass when played forward from the start.</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of passes; -1 repeats forever.</summary>
    public int Loops { get; internal set; } = 1;

    /// <summary>How passes after the first repeat.</summary>
    public LoopType LoopType { get; internal set; }

    /// <summary>Easing of each pass (sequences play their children's own easing and ignore theirs).</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Kill the tween when it completes (the default); off keeps it for playing again or backwards.</summary>
    public bool AutoKill { get; internal set; } = true;

    /// <summary>Advance on unscaled frame time instead of scaled time.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>False once killed; a killed tween does nothing.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True while the runner advances the tween.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>True when playing toward the start.</summary>
    public bool IsBackwards { get; private set; }

    /// <summary>True when the position is at the end of the last pass.</summary>
    public bool IsComplete => atEnd;

    /// <summary>True when the tween belongs to a sequence, which then drives it.</summary>
    public bool IsNested { get; internal set; }

    /// <summary>Seconds played, from 0 to <see cref="FullDuration"/>, without the delay.</summary>
    public float Position => position;

    /// <summary>Seconds of all passes; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Passes finished so far.</summary>
    public int CompletedLoops => Duration > 0 ? (int)MathF.Min(position / Duration, Loops < 0 ? int.MaxValue : Loops) : atEnd ? 1 : 0;

    internal TweenRunner? Runner { get; set; }

    /// <summary>Resumes playing in the current direction.</summary>
    public void Play() => IsPlaying = IsActive;

    /// <summary>Stops advancing; the value stays where it is.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Plays toward the end.</summary>
    public void PlayForward()
    {
        IsBackwards = false;
        Play();
    }

    /// <summary>Plays toward the start (the delay is not waited for again).</summary>
    public void PlayBackwards()
    {
        IsBackwards = true;
        Play();
    }

    /// <summary>Goes back to the start, waits the delay again and plays forward.</summary>
    public void Restart()
    {
        if (!IsActive)
            return;
        MoveTo(0);
        delayElapsed = 0;
        PlayForward();
    }

    /// <summary>Goes back to the start and pauses.</summary>
    public void Rewind()
    {
        if (!IsActive)
            return;
        MoveTo(0);
        delayElapsed = 0;
        Pause();
    }

    /// <summary>Jumps to the end (completion callbacks fire); nothing for endless loops.</summary>
    public void Complete()
    {
        if (IsActive && Loops >= 0)
        {
            delayElapsed = Delay;
            MoveTo(FullDuration);
        }
    }

    /// <summary>Moves to <paramref name="seconds"/> from the start (without delay), then plays or pauses.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!IsActive)
            return;
        delayElapsed = Delay;
        MoveTo(seconds);
        if (andPlay)
            Play();
        else
            Pause();
    }

    /// <summary>Stops the tween for good, after jumping to its end when <paramref name="complete"/> is set.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
            Complete();
        if (!IsActive)
            return;
        IsActive = false;
        IsPlaying = false;
        OnKilled();
        KillCallback?.Invoke();
    }

    /// <summary>Advances by one frame's time; called by the runner for tweens that are not nested.</summary>
    internal void Tick(float deltaTime)
    {
        if (!IsActive || !IsPlaying)
            return;
        if (IsBackwards)
        {
            MoveTo(position - deltaTime);
            if (position <= 0)
                IsPlaying = false;
            return;
        }
        if (delayElapsed < Delay)
        {
            delayElapsed += deltaTime;
            if (delayElapsed < Delay)
                return;
            deltaTime = delayElapsed - Delay;
            delayElapsed = Delay;
        }
        if (atEnd)
        {
            IsPlaying = false;
            return;
        }
        MoveTo(position + deltaTime);
    }

    /// <summary>Moves the timeline to <paramref name="target"/> seconds, applying the value and firing the callbacks crossed.</summary>
    internal void MoveTo(float target)
    {
        if (!IsActive)
            return;
        float full = FullDuration;
        target = Math.Clamp(target, 0, full);
        if (!started)
        {
            started = true;
            Startup();
            StartCallback?.Invoke();
            if (!IsActive)
                return;
        }
        float old = position;
        bool forward = target >= old;
        int oldLoop = LoopAt(old);
        int newLoop = LoopAt(target);
        for (int loop = oldLoop; loop < newLoop; loop++)
        {
            Apply(loop, 1f);
            position = (loop + 1) * Duration;
            StepCompleteCallback?.Invoke();
            if (!IsActive)
                return;
        }
        for (int loop = oldLoop; loop > newLoop; loop--)
        {
            Apply(loop, 0f);
            position = loop * Duration;
            StepCompleteCallback?.Invoke();
            if (!IsActive)
                return;
        }
        float inLoop = target - newLoop * Duration;
        Apply(newLoop, Duration > 0 ? inLoop / Duration : forward ? 1f : 0f);
        position = target;
        if (Loops < 0 && Duration > 0 && position > 2 * InfiniteWrapPasses * Duration)
            position -= 2 * InfiniteWrapPasses * Duration;
        UpdateCallback?.Invoke();
        if (!IsActive)
            return;
        if (target >= full)
        {
            if (!atEnd)
            {
                atEnd = true;
                StepCompleteCallback?.Invoke();
                if (!IsNested)
                    IsPlaying = false;
                CompleteCallback?.Invoke();
                if (AutoKill && !IsNested)
                    Kill();
            }
            return;
        }
        atEnd = false;
        if (!forward && target <= 0 && old > 0)
            StepCompleteCallback?.Invoke();
    }

    /// <summary>Reads what the tween needs at its first update (start values).</summary>
    protected virtual void Startup()
    {
    }

    /// <summary>Writes the value of pass <paramref name="loop"/> at linear progress <paramref name="progress"/> (0..1).</summary>
    protected abstract void Apply(int loop, float progress);

    /// <summary>Lets a tween release what it owns when killed.</summary>
    protected virtual void OnKilled()
    {
    }

    private int LoopAt(float at)
    {
        if (Duration <= 0)
            return 0;
        int loop = (int)(at / Duration);
        return Loops > 0 ? Math.Min(loop, Loops - 1) : loop;
    }
}
