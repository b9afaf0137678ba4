using System.Globalization;
using System.Text;

namespace LanternKit.Engine.Core;

/// <summary>
/// Keeps the log of this run in a file, with stack traces; the previous run's file is kept beside it
/// under the name with "-prev", so a crash report is not overwritten by the next start.
/// </summary>
/// <remarks>
/// Each line reaches the operating system as it is written (one write call), so a process killed at any moment
/// leaves every line logged before the kill in the file. A write that fails (a full disk) never reaches the game:
/// the console keeps every line, one notice says the file stopped, and writing is tried again a few seconds later,
/// with a line that counts what the file missed.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>How long the sink waits after a failed write before it tries the file again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(2);

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly FileStream file;
    private readonly Action<string> notice;
    private readonly StringBuilder line = new();
    private DateTime retryAt;
    private long missed;
    private bool failing;

    /// <param name="notice">Where the sink says that the file stopped or resumed; standard error by default.</param>
    public FileLogSink(string path, Action<string>? notice = null)
    {
        var directory = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        KeepPrevious(path);
        // Unbuffered: each write is one system call, and a failed one leaves nothing half-buffered behind.
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        this.notice = notice ?? Console.Error.WriteLine;
        Path = path;
    }

    /// <summary>The file this sink writes.</summary>
    public string Path { get; }

    /// <summary>True while the file cannot be written and lines reach only the other sinks.</summary>
    public bool IsFailing => failing;

    public void Write(in LogEntry entry)
    {
        if (failing && entry.Time < retryAt)
        {
            missed++;
            return;
        }
        line.Clear();
        if (failing)
        {
            line.Append(entry.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture))
                .Append(" W ")
                .Append(CultureInfo.InvariantCulture, $"… {missed} lines are missing here: the log file could not be written")
                .Append('\n');
        }
        line.Append(entry.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
        line.Append(entry.Type switch { LogType.Info => " I ", LogType.Warning => " W ", LogType.Error => " E ", _ => " X " });
        line.Append(entry.Message).Append('\n');
        if (entry.StackTrace.Length > 0)
        {
            line.Append(entry.StackTrace.TrimEnd()).Append('\n');
        }
        try
        {
            file.Write(Utf8.GetBytes(line.ToString()));
        }
        catch (IOException ex)
        {
            missed++;
            retryAt = entry.Time + RetryAfter;
            if (!failing)
            {
                failing = true;
                missed = 1;
                notice($"lanternkit: the log file {Path} cannot be written ({ex.Message}); the console keeps the log, and the file is tried again every {RetryAfter.TotalSeconds:0} s.");
            }
            return;
        }
        if (failing)
        {
            failing = false;
            missed = 0;
            notice($"lanternkit: the log file {Path} is written again.");
        }
    }

    public void Flush()
    {
    }

    public void Dispose() => file.Dispose();

    /// <summary>The last run's log becomes the "-prev" file, unless it is empty: a run that logged nothing must not
    /// replace the log of the run before it (often the one that crashed).</summary>
    private static void KeepPrevious(string path)
    {
        var last = new FileInfo(path);
        if (last.Exists && last.Length > 0)
        {
            File.Move(path, PreviousPath(path), overwrite: true);
        }
    }

    private static string PreviousPath(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path) + "-prev" + System.IO.Path.GetExtension(path);
        return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? "", name);
    }
}
