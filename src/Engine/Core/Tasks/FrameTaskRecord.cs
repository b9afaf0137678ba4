using System.Collections;

namespace LanternKit.Engine.Core;

/// <summary>The state of one running frame task; records are reused, and the generation tells a handle whether its task is still the one running.</summary>
internal sealed class FrameTaskRecord(FrameTaskScheduler scheduler)
{
    public FrameTaskScheduler Scheduler { get; } = scheduler;

    public int Generation;
    public Component? Owner;
    public IEnumerator? Routine;
    public Stack<IEnumerator>? Callers;
    public TaskWaitKind WaitKind;
    public double WaitUntilSeconds;
    public Func<bool>? Condition;
    public IFrameAwaitable? Awaitable;
    public int LastStepFrame;
    public bool Running;

    // Where the record physically is; it goes back to the pool only when it has ended and is nowhere.
    public bool InWaitingList;
    public bool InEndOfFrameList;
    public bool Advancing;

    public bool IsFree => !Running && !InWaitingList && !InEndOfFrameList && !Advancing;
}

/// <summary>What a task waits for.</summary>
internal enum TaskWaitKind : byte
{
    Frame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    Condition,
    Awaitable,
}
