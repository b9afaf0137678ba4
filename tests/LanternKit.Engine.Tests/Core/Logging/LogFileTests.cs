/*
 * Covers the engine's log file at two levels. The first test goes through whole engine runs: Run
 * builds a runtime over a temp folder, logs its lines, steps one frame and disposes it, and Read
 * then opens what was left in the data folder. The other two drive FileLogSink directly, to pin
 * down the line format and its behaviour when writes fail. Dispose removes the folder after each
 * test.
 */
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-logfile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataFolder => Path.Combine(folder, "data");

    /// <summary>One run of the engine with its log file on, logging <paramref name="lines"/>.</summary>
    private void Run(params string[] lines)
    {
        var paths = EnginePaths.Resolve(DataFolder, Path.Combine(folder, "packaged"), folder);
        // Disposed when Run returns, so each run has ended before the next one starts or Read
        // opens its file.
        using var runtime = new EngineRuntime(new EngineOptions { Paths = paths, LogToFile = true }, new HeadlessBackend(), new ManualClock());
        foreach (var line in lines)
            EngineLog.Info(line);
        runtime.Step(0.02);
    }

    private string[] Read(string name) => File.ReadAllLines(Path.Combine(DataFolder, name));

    [Fact]
    public void The_previous_runs_log_is_kept_beside_the_new_one()
    {
        Run("first run started");
        Run("second run started");
        Run("third run started");

        Assert.Contains(Read("lanternkit.log"), l => l.EndsWith(" I third run started", StringComparison.Ordinal));
        // Three runs are needed here: with two, nothing would show that the oldest log is dropped
        // instead of piling up in the previous one.
        Assert.DoesNotContain(Read("lanternkit.log"), l => l.Contains("second run", StringComparison.Ordinal));
        Assert.Contains(Read("lanternkit-prev.log"), l => l.EndsWith(" I second run started", StringComparison.Ordinal));
        Assert.DoesNotContain(Read("lanternkit-prev.log"), l => l.Contains("first run", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LogType.Info, " I ")]
    [InlineData(LogType.Warning, " W ")]
    [InlineData(LogType.Error, " E ")]
    [InlineData(LogType.Exception, " X ")]
    public void Each_line_has_the_time_the_severity_and_its_stack_trace_below(LogType type, string mark)
    {
        var path = Path.Combine(folder, "one.log");
        // The sink must be disposed before the file is read. The trace's closing line break must
        // not add a fourth, empty line.
        using (var sink = new FileLogSink(path))
            sink.Write(new LogEntry(type, "it happened", "  at Here()\n  at There()\n", new DateTime(2026, 1, 2, 3, 4, 5, 678)));

        Assert.Equal(["03:04:05.678" + mark + "it happened", "  at Here()", "  at There()"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_full_disk_never_reaches_the_caller_and_is_told_once_however_often_it_fails()
    {
        // /dev/full answers every write with "No space left on device", as a full disk does.
        const string path = "/dev/full";
        var notices = new List<string>();
        var start = new DateTime(2026, 1, 2, 3, 4, 5);
        using var sink = new FileLogSink(path, notices.Add);

        sink.Write(new LogEntry(LogType.Error, "first", "  at Here()", start));
        // Entry times stand in for waiting: this one falls half a RetryAfter after the first
        // failure, the next one and a half, past the pause. Both failures together may give a
        // single notice.
        sink.Write(new LogEntry(LogType.Info, "during the pause", "", start + FileLogSink.RetryAfter / 2));
        sink.Write(new LogEntry(LogType.Info, "after the pause", "", start + FileLogSink.RetryAfter * 1.5));

        Assert.True(sink.IsFailing);
        var notice = Assert.Single(notices);
        Assert.Contains("cannot be written", notice, StringComparison.Ordinal);
        Assert.Contains(path, notice, StringComparison.Ordinal);
    }
}
