using LanternKit.Engine.Core;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Tests.Util;

/// <summary>Collects the error lines written on the test's thread while it is alive, with the logger letting errors through.</summary>
public sealed class ErrorCapture : IDisposable, ILogSink
{
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private readonly LogLevel _previousLevel = BaseLogger.level;

    public ErrorCapture()
    {
        BaseLogger.level = LogLevel.All;
        EngineLog.SetSinks(this);
    }

    public List<string> Lines { get; } = [];

    public void Write(in LogEntry entry)
    {
        if (entry.Type == LogType.Error && Environment.CurrentManagedThreadId == _threadId)
            Lines.Add(entry.Message);
    }

    public void Flush()
    {
    }

    public void Dispose()
    {
        EngineLog.SetSinks(new ConsoleLogSink());
        BaseLogger.level = _previousLevel;
    }
}
