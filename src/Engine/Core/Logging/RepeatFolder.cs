namespace LanternKit.Engine.Core;

/// <summary>
/// Folds a warning or error that repeats the line before it (same kind, same message) into a count, so an error
/// raised every frame is one line and "… repeated N times" instead of sixty lines a second. Info lines are never
/// folded: a script may print the same line on purpose. Used under the log's lock.
/// </summary>
internal sealed class RepeatFolder
{
    private LogType lastType;
    private string? lastMessage;
    private int repeats;

    /// <summary>True when <paramref name="entry"/> repeats the line before it and is only counted. Otherwise it
    /// becomes the line before, and <paramref name="summary"/> is the count line of the run it ends, if any.</summary>
    public bool Fold(in LogEntry entry, out LogEntry? summary)
    {
        if (entry.Type != LogType.Info && entry.Type == lastType && entry.Message == lastMessage)
        {
            repeats++;
            summary = null;
            return true;
        }
        summary = TakeSummary(entry.Time);
        lastType = entry.Type;
        lastMessage = entry.Message;
        return false;
    }

    /// <summary>Ends the current run: its count line, if its line repeated; the next line is written even when it is the same.</summary>
    public LogEntry? EndRun(DateTime time)
    {
        var summary = TakeSummary(time);
        lastMessage = null;
        return summary;
    }

    private LogEntry? TakeSummary(DateTime time)
    {
        if (repeats == 0)
        {
            return null;
        }
        var summary = new LogEntry(lastType, $"… repeated {repeats} times", "", time) { RepeatedMessage = lastMessage, RepeatCount = repeats };
        repeats = 0;
        return summary;
    }
}
