using BenchmarkDotNet.Attributes;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;
using LanternKit.Host.Logging;
using LanternKit.Host.Reporting;

namespace LanternKit.Bench.Services;

/// <summary>
/// What one error line costs the main thread with 40 reports pending: building its report and adding it to the end of
/// the pending file; a frame of ten new errors with the frame's one rewrite of the file; and, as the baseline, the
/// rewrite alone (through a temporary file flushed to disk and a rename), which every error line used to cost.
/// </summary>
[MemoryDiagnoser]
public class ReporterBenchmarks
{
    private string folder = "";
    private EngineRuntime runtime = null!;
    private string stackTrace = "";

    [GlobalSetup]
    public void SetUp()
    {
        folder = Directory.CreateTempSubdirectory("lanternkit-bench-").FullName;
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock());
        // No "logUrl" in the version file: reports stay pending, so every call writes the whole file.
        SendLogToServer.Instance.Init();
        stackTrace = string.Join("\n", Enumerable.Range(0, 20).Select(i => $"  at Game.Logic.Screen{i}.Update() in /game/Screen{i}.cs:line {i * 7}"));
        for (var i = 0; i < SendLogToServer.MaxPending; i++)
            SendLogToServer.Instance.Enqueue("warm-up " + i, stackTrace, 0);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The whole pending file rewritten, flushed to disk and renamed into place.</summary>
    [Benchmark(Baseline = true)]
    public void RewriteTheFullPendingFile() =>
        LanternKit.Host.Util.AtomicFile.WriteAllText(SendLogToServer.Instance.PendingPath, string.Join("\n", SendLogToServer.Instance.pending), new System.Text.UTF8Encoding(false));

    [Benchmark]
    public void QueueOneErrorWithAFullQueue() => SendLogToServer.Instance.Enqueue("NullReferenceException: the widget is gone", stackTrace, 4);

    /// <summary>Ten error lines in one frame, then the frame, whose reporter tick rewrites the file once.</summary>
    [Benchmark]
    public void TenErrorsAndTheirFrame()
    {
        for (var i = 0; i < 10; i++)
            SendLogToServer.Instance.Enqueue("NullReferenceException: the widget is gone " + i, stackTrace, 4);
        runtime.Step(0.02);
    }
}
