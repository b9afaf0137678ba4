namespace LanternKit.Engine.Core;

/// <summary>Writes every log line to standard output, one line each, prefixed by its kind when it is not plain info.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter output;

    public ConsoleLogSink(TextWriter? output = null)
    {
        this.output = output ?? Console.Out;
    }

    public void Write(in LogEntry entry)
    {
        output.WriteLine(entry.Type switch
        {
            LogType.Info => entry.Message,
            LogType.Warning => "Warning: " + entry.Message,
            _ => "Error: " + entry.Message,
        });
    }

    public void Flush() => output.Flush();
}
