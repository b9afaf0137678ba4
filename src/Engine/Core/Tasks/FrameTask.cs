namespace LanternKit.Engine.Core;

/// <summary>
/// A handle to a frame task started on a component. The default handle is no task; a handle to a task that has ended
/// (or was stopped) stays safe to test and to stop.
/// </summary>
public readonly struct FrameTask : IFrameAwaitable, IEquatable<FrameTask>
{
    private readonly FrameTaskRecord? record;
    private readonly int generation;

    internal FrameTask(FrameTaskRecord record)
    {
        this.record = record;
        generation = record.Generation;
    }

    /// <summary>True while the task has not ended and was not stopped.</summary>
    public bool IsRunning => record is not null && record.Generation == generation;

    public bool IsDone => !IsRunning;

    /// <summary>Stops the task where it waits; its iterator is not resumed again.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            record!.Scheduler.Stop(record);
        }
    }

    internal bool IsRunningOn(Component owner) => IsRunning && record!.Owner == owner;

    public bool Equals(FrameTask other) => record == other.record && generation == other.generation;

    public override bool Equals(object? obj) => obj is FrameTask other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(record, generation);

    public static bool operator ==(FrameTask left, FrameTask right) => left.Equals(right);

    public static bool operator !=(FrameTask left, FrameTask right) => !left.Equals(right);
}
