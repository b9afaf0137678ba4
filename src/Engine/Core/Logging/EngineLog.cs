using System.Collections.Concurrent;
using System.Diagnostics;

namespace LanternKit.Engine.Core;

/// <summary>
/// The engine log: info, warning, error and exception lines, written to its sinks at once from any thread
/// and handed to listeners on the main thread (lines from other threads wait for the next frame).
/// </summary>
public static class EngineLog
{
    private static readonly object SinkLock = new();
    private static readonly ConcurrentQueue<LogEntry> FromOtherThreads = new();
    private static readonly RepeatFolder Repeats = new();
    private static readonly EarlyErrors Early = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];
    private static int mainThreadId = -1;

    /// <summary>Raised on the main thread for every line, with its stack trace where one was taken.</summary>
    public static event Action<LogEntry>? MessageReceived;

    public static void Info(string message) => Write(LogType.Info, message, "");

    public static void Warning(string message) => Write(LogType.Warning, message, "");

    /// <summary>Writes an error line with the caller's stack trace.</summary>
    public static void Error(string message) => Write(LogType.Error, message, new StackTrace(1, true).ToString());

    /// <summary>Writes a script's error, which carries the script's own traceback: the host's stack would only show the call into the script.</summary>
    public static void ScriptError(string message) => Write(LogType.Error, message, "");

    /// <summary>Writes an error a script logged, with the script's traceback in place of the host's stack.</summary>
    public static void ScriptError(string message, string traceback) => Write(LogType.Error, message, traceback);

    /// <summary>The error and exception lines of this run so far, oldest first (at most the last 40): a listener that
    /// starts late, such as the error reporter, still hears the boot's failures.</summary>
    public static LogEntry[] ErrorsSoFar() => Early.Snapshot();

    /// <summary>Writes an exception as "Type: message" with the exception's own stack trace.</summary>
    public static void Exception(Exception exception) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "");

    /// <summary>Replaces the sinks every line is written to (standard output by default).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (SinkLock)
        {
            foreach (var sink in sinks)
            {
                sink.Flush();
            }
            sinks = newSinks;
        }
    }

    /// <summary>Writes the count of a line that is still repeating, then flushes every sink.</summary>
    public static void Flush()
    {
        LogEntry? summary;
        lock (SinkLock)
        {
            summary = Repeats.EndRun(DateTime.Now);
            if (summary is { } line)
            {
                WriteToSinks(line);
            }
            foreach (var sink in sinks)
            {
                sink.Flush();
            }
        }
        if (summary is { } repeated)
        {
            Deliver(repeated);
        }
    }

    /// <summary>Marks the calling thread as the main thread; listeners are called only there.</summary>
    internal static void BindMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Forgets the main thread when its runtime shuts down, so listeners hear every thread again at once.</summary>
    internal static void UnbindMainThread()
    {
        mainThreadId = -1;
        Early.Clear(); // the next run's listeners hear only the next run's errors
    }

    /// <summary>Hands the lines written on other threads since the last call to the listeners.</summary>
    internal static void DispatchFromOtherThreads()
    {
        while (FromOtherThreads.TryDequeue(out var entry))
        {
            Notify(entry);
        }
    }

    private static void Write(LogType type, string message, string stackTrace)
    {
        var entry = new LogEntry(type, message, stackTrace, DateTime.Now);
        LogEntry? summary;
        lock (SinkLock)
        {
            if (Repeats.Fold(entry, out summary))
            {
                return;
            }
            if (summary is { } line)
            {
                WriteToSinks(line);
            }
            WriteToSinks(entry);
        }
        if (summary is { } repeated)
        {
            Deliver(repeated);
        }
        Deliver(entry);
    }

    private static void WriteToSinks(in LogEntry entry)
    {
        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
    }

    private static void Deliver(in LogEntry entry)
    {
        if (mainThreadId == -1 || mainThreadId == Environment.CurrentManagedThreadId)
        {
            Notify(entry);
        }
        else
        {
            FromOtherThreads.Enqueue(entry);
        }
    }

    private static void Notify(in LogEntry entry)
    {
        Early.Keep(entry);
        var listeners = MessageReceived;
        if (listeners is null)
        {
            return;
        }
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<LogEntry>)listener)(entry);
            }
            catch (Exception ex)
            {
                // A faulty listener must not silence the others or loop back into itself.
                lock (SinkLock)
                {
                    var failure = new LogEntry(LogType.Exception, "Log listener failed: " + ex.Message, ex.StackTrace ?? "", DateTime.Now);
                    foreach (var sink in sinks)
                    {
                        sink.Write(failure);
                    }
                }
            }
        }
    }
}
