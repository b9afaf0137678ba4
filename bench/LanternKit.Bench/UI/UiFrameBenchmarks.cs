using BenchmarkDotNet.Attributes;
using LanternKit.Engine.UI;

namespace LanternKit.Bench.UI;

/// <summary>
/// 2,000 visible UI elements (images and short texts): the layout pass of an unchanged canvas, a whole headless frame,
/// and a frame in which a typewriter adds one character to a 200-character line.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private static readonly string Line = string.Concat(Enumerable.Repeat("故事 story ", 30))[..200];

    private UiBenchScene scene = null!;
    private int typed;

    [GlobalSetup]
    public void SetUp() => scene = new UiBenchScene(window: false);

    [GlobalCleanup]
    public void CleanUp() => scene.Dispose();

    /// <summary>The layout pass over 2,000 unchanged elements: a walk that finds nothing dirty.</summary>
    [Benchmark]
    public void LayoutPassOfUnchangedCanvas() => UiSystem.Current.Refresh();

    /// <summary>A whole frame on the headless backend: layout, meshes (none rebuilt), vertices to the surface.</summary>
    [Benchmark]
    public void HeadlessFrame() => scene.Runtime.Step(0.016);

    /// <summary>A frame in which the typewriter line grows by one character (restarting after 200).</summary>
    [Benchmark]
    public void TypewriterFrame()
    {
        typed = typed % Line.Length + 1;
        scene.Typewriter.Content = Line[..typed];
        scene.Runtime.Step(0.016);
    }
}
