namespace LanternKit.Engine.Core;

/// <summary>A destination for log lines (standard output, a file); called on the logging thread under the log's lock.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);

    void Flush();
}
