using BenchmarkDotNet.Attributes;
using GameLogic;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;

namespace LanternKit.Bench.Services;

/// <summary>What one error line costs the main thread: building its report and saving the full pending file (40 reports) through a temporary file and a rename.</summary>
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

    [Benchmark]
    public void QueueOneErrorWithAFullQueue() => SendLogToServer.Instance.Enqueue("NullReferenceException: the widget is gone", stackTrace, 4);
}
