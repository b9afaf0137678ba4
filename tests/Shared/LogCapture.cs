using System.Collections.Concurrent;
using LanternKit.Engine.Core;

namespace LanternKit.Tests.Support;

/// <summary>Collects the engine log lines written while it is alive (other tests running at the same time may add theirs).</summary>
public sealed class LogCapture : IDisposable
{
    // A concurrent queue, so a test can read the lines while a worker thread is still logging.
    readonly ConcurrentQueue<LogEntry> entries = new();

    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    /// <summary>The captured lines, oldest first.</summary>
    public IReadOnlyCollection<LogEntry> Lines => entries;

    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public IEnumerable<string> Warnings => entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message);

    public bool Has(LogType type, string message) => entries.Any(e => e.Type == type && e.Message == message);

    public bool HasStartingWith(LogType type, string prefix) => entries.Any(e => e.Type == type && e.Message.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Forgets the lines so far, for a test that checks only what comes next.</summary>
    public void Clear() => entries.Clear();

    void OnMessage(LogEntry entry) => entries.Enqueue(entry);

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
