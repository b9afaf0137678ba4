using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Reporting;

/// <summary>
/// Keeps an error storm from becoming a report storm: within a minute, the first line of each message is reported and
/// its repeats only counted (one report with the message and the count follows when the minute ends), and at most
/// <see cref="MaxReportsPerMinute"/> reports go out; the rest are held back, and one report says how many.
/// </summary>
internal sealed class ReportThrottle
{
    /// <summary>Reports of log lines let through in one minute.</summary>
    public const int MaxReportsPerMinute = 30;

    /// <summary>The length of a counting window, in real seconds.</summary>
    public const float Window = 60f;

    private readonly Action<string, string, int> report;
    private readonly Dictionary<(int Type, string Message), Group> groups = [];
    private float windowStart = float.NaN;
    private int sent;
    private int heldBack;

    /// <param name="report">Queues one report: message, stack trace, log type.</param>
    public ReportThrottle(Action<string, string, int> report)
    {
        this.report = report;
    }

    /// <summary>One log line: reported unless its message was already reported this minute or the minute's cap is reached.</summary>
    public void Line(string message, string stackTrace, int logType, float now)
    {
        Roll(now);
        if (groups.TryGetValue((logType, message), out var group))
        {
            group.Repeats++;
            return;
        }
        groups[(logType, message)] = new Group(stackTrace);
        Send(message, stackTrace, logType);
    }

    /// <summary>The log's count of a line that repeated <paramref name="count"/> times: counted with that line's repeats.</summary>
    public void Repeated(string message, int count, int logType, float now)
    {
        Roll(now);
        if (!groups.TryGetValue((logType, message), out var group))
        {
            // Its first line was reported in an earlier minute: only the count is left to send.
            group = new Group("");
            groups[(logType, message)] = group;
        }
        group.Repeats += count;
    }

    /// <summary>Ends the minute when it is over: sends each message's count and the number held back.</summary>
    public void Roll(float now)
    {
        if (float.IsNaN(windowStart))
        {
            windowStart = now;
        }
        if (now - windowStart < Window)
        {
            return;
        }
        var ended = groups.ToArray();
        var held = heldBack;
        groups.Clear();
        sent = 0;
        heldBack = 0;
        windowStart = now;
        foreach (var ((type, message), group) in ended)
        {
            if (group.Repeats > 0)
            {
                Send(string.Format(CultureInfo.InvariantCulture, "{0} (repeated {1} more times within a minute)", message, group.Repeats), group.StackTrace, type);
            }
        }
        if (held > 0)
        {
            // Outside the cap: it is the one line that says what the cap kept back (a warning, so it is not reported twice).
            var line = string.Format(CultureInfo.InvariantCulture, "[SendLogToServer] {0} error reports held back in the last minute (at most {1} a minute)", held, MaxReportsPerMinute);
            EngineLog.Warning(line);
            report(line, "", 0);
        }
    }

    private void Send(string message, string stackTrace, int logType)
    {
        if (sent >= MaxReportsPerMinute)
        {
            heldBack++;
            return;
        }
        sent++;
        report(message, stackTrace, logType);
    }

    private sealed class Group(string stackTrace)
    {
        public string StackTrace { get; } = stackTrace;

        public int Repeats { get; set; }
    }
}
