using System.Collections.Concurrent;
using LanternKit.Engine.Core;

namespace LanternKit.Assets.Tests.Support;

/// <summary>Collects the engine log lines written while it is alive (other tests running at the same time may add theirs).</summary>
public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<LogEntry> entries = new();

    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public bool Has(LogType type, string message) => entries.Any(e => e.Type == type && e.Message == message);

    public bool HasStartingWith(LogType type, string prefix) => entries.Any(e => e.Type == type && e.Message.StartsWith(prefix, StringComparison.Ordinal));

    void OnMessage(LogEntry entry) => entries.Enqueue(entry);

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
