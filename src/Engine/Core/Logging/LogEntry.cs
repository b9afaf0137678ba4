namespace LanternKit.Engine.Core;

/// <summary>One engine log line as listeners receive it: kind, message and the stack trace where one was taken.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace, DateTime Time);
