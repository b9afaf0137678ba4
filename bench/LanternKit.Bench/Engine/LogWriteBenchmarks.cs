using BenchmarkDotNet.Attributes;
using LanternKit.Engine.Core;

namespace LanternKit.Bench.Engine;

/// <summary>One log line through the file sink, which hands each line to the operating system as it is written.</summary>
[MemoryDiagnoser]
public class LogWriteBenchmarks
{
    private string folder = null!;
    private FileLogSink sink = null!;
    private LogEntry entry;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("lanternkit-bench-log-").FullName;
        sink = new FileLogSink(Path.Combine(folder, "bench.log"));
        entry = new LogEntry(LogType.Info, "### Calling LuaMgr.DoFile(\"Logic/Game\") completed after a typical line of text", "", DateTime.Now);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        sink.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "file sink: one line, written through")]
    public void WriteLine() => sink.Write(entry);
}
