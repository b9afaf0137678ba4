using System.Globalization;
using System.Text;

namespace LanternKit.Engine.Core;

/// <summary>
/// Keeps the log of this run in a file, with stack traces; the previous run's file is kept beside it
/// under the name with "-prev", so a crash report is not overwritten by the next start.
/// </summary>
/// <remarks>
/// Each line reaches the operating system as it is written (one write call), so a process killed at any moment
/// leaves every line logged before the kill in the file.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        var directory = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        KeepPrevious(path);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        Path = path;
    }

    /// <summary>The file this sink writes.</summary>
    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        writer.Write(entry.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
        writer.Write(entry.Type switch { LogType.Info => " I ", LogType.Warning => " W ", LogType.Error => " E ", _ => " X " });
        writer.WriteLine(entry.Message);
        if (entry.StackTrace.Length > 0)
        {
            writer.WriteLine(entry.StackTrace.TrimEnd());
        }
        writer.Flush();
    }

    public void Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();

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
