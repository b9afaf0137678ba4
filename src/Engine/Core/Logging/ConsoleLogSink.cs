namespace LanternKit.Engine.Core;

/// <summary>Writes the log lines from <c>minimum</c> up to standard output, one line each, prefixed by their kind when not plain info.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter output;
    private readonly LogType minimum;

    public ConsoleLogSink(TextWriter? output = null, LogType minimum = LogType.Info)
    {
        this.output = output ?? Console.Out;
        this.minimum = minimum;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Type < minimum)
        {
            return;
        }
        output.WriteLine(entry.Type switch
        {
            LogType.Info => entry.Message,
            LogType.Warning => "Warning: " + entry.Message,
            _ => "Error: " + entry.Message,
        });
    }

    public void Flush() => output.Flush();
}
