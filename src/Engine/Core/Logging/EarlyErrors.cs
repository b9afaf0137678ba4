namespace LanternKit.Engine.Core;

/// <summary>The last error and exception lines of the run, kept so that a listener that starts after them can still hear them.</summary>
internal sealed class EarlyErrors
{
    /// <summary>How many lines are kept; older ones are dropped.</summary>
    public const int Capacity = 40;

    private readonly Queue<LogEntry> kept = new();
    private readonly object gate = new();

    internal void Keep(in LogEntry entry)
    {
        if (entry.Type is not (LogType.Error or LogType.Exception))
        {
            return;
        }
        lock (gate)
        {
            if (kept.Count == Capacity)
            {
                kept.Dequeue();
            }
            kept.Enqueue(entry);
        }
    }

    internal LogEntry[] Snapshot()
    {
        lock (gate)
        {
            return [.. kept];
        }
    }

    internal void Clear()
    {
        lock (gate)
        {
            kept.Clear();
        }
    }
}
