using LanternKit.Engine.Core;

namespace LanternKit.Window.Tests;

/// <summary>The engine's log lines a window test of the sample game waits for, captured from every thread while it
/// lives, with the end of the log to show when a wait gives up.</summary>
internal sealed class CapturedLog : IDisposable
{
    private readonly List<string> lines = [];

    public CapturedLog() => EngineLog.MessageReceived += Capture;

    public void Dispose() => EngineLog.MessageReceived -= Capture;

    /// <summary>Whether every one of <paramref name="expected"/> has been logged.</summary>
    public bool HasAll(IEnumerable<string> expected)
    {
        lock (lines)
            return expected.All(lines.Contains);
    }

    /// <summary>Whether some line logged matches.</summary>
    public bool Any(Func<string, bool> match)
    {
        lock (lines)
            return lines.Any(match);
    }

    /// <summary>Forgets the lines that match, so that a wait for them sees only what comes next.</summary>
    public void Forget(Predicate<string> match)
    {
        lock (lines)
            lines.RemoveAll(match);
    }

    /// <summary>Steps <paramref name="runtime"/> until every one of <paramref name="expected"/> has been logged; a
    /// wait that gives up says how the log ended.</summary>
    public void WaitFor(EngineRuntime runtime, params string[] expected)
    {
        try
        {
            SampleGameRun.StepUntil(runtime, () => HasAll(expected), string.Join(", ", expected));
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + Tail());
        }
    }

    /// <summary>The last lines logged, to show in a failure what the game did instead.</summary>
    public string Tail()
    {
        lock (lines)
            return "; the log ended with:\n" + string.Join("\n", lines.TakeLast(25));
    }

    private void Capture(LogEntry entry)
    {
        lock (lines)
            lines.Add(entry.Message);
    }
}
