using BenchmarkDotNet.Attributes;
using LanternKit.Engine.Backends.Raylib;

namespace LanternKit.Bench.UI;

/// <summary>
/// A frame of 2,000 visible UI elements drawn in the raylib window (run under Xvfb: <c>xvfb-run -a dotnet run ...</c>);
/// the frames per second are 1 / mean. Without a display the benchmark reports that it cannot run.
/// </summary>
public class UiWindowFrameBenchmarks
{
    private UiBenchScene? scene;

    /// <summary>0 measures the window's own cost per frame (clear, swap) for comparison.</summary>
    [Params(0, UiBenchScene.Elements)]
    public int Elements { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        if (!RaylibBackend.DisplayAvailable)
        {
            throw new InvalidOperationException("the window benchmark needs a display: run it under xvfb-run");
        }
        scene = new UiBenchScene(window: true, Elements);
    }

    [GlobalCleanup]
    public void CleanUp() => scene?.Dispose();

    [Benchmark]
    public void WindowFrame() => scene!.Runtime.Step(0.016);
}
