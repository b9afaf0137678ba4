namespace LanternKit.Engine.Core;

/// <summary>One engine log line as listeners receive it: kind, message and the stack trace where one was taken.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace, DateTime Time)
{
    /// <summary>On a "… repeated N times" line: the message that repeated (null on every other line).</summary>
    public string? RepeatedMessage { get; init; }

    /// <summary>On a "… repeated N times" line: N.</summary>
    public int RepeatCount { get; init; }
}
