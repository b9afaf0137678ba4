using System.Text;

namespace LanternKit.Engine.Core;

/// <summary>
/// Keeps the log of this run in a file, with stack traces; the previous run's file is kept beside it
/// under the name with "-prev", so a crash report is not overwritten by the next start.
/// </summary>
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
        if (File.Exists(path))
        {
            File.Copy(path, PreviousPath(path), overwrite: true);
        }
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        Path = path;
    }

    /// <summary>The file this sink writes.</summary>
    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        writer.Write(entry.Time.ToString("HH:mm:ss.fff"));
        writer.Write(entry.Type switch { LogType.Info => " I ", LogType.Warning => " W ", LogType.Error => " E ", _ => " X " });
        writer.WriteLine(entry.Message);
        if (entry.StackTrace.Length > 0)
        {
            writer.WriteLine(entry.StackTrace.TrimEnd());
        }
    }

    public void Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();

    private static string PreviousPath(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path) + "-prev" + System.IO.Path.GetExtension(path);
        return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? "", name);
    }
}
