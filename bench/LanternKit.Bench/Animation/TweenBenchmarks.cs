/*
 * Builds 100 tweens once on a headless engine and then times a single runner update over them.
 * Setup creates the runtime, adds the tweens, and takes the runner from the static Tweens class;
 * the benchmark calls that runner directly with a fixed 0.016 s step, so the rest of an engine
 * frame is not measured. Each tween or sequence loops with -1, which keeps the load alive across
 * invocations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;

namespace LanternKit.Bench.Animation;

/// <summary>One frame of the tween runner with 100 endless tweens running: transform moves, scales, colour fades and sequences.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 100;

    private string folder = "";
    private EngineRuntime runtime = null!;
    private TweenRunner runner = null!;

    [GlobalSetup]
    public void SetUp()
    {
        folder = Directory.CreateTempSubdirectory("lanternkit-bench-").FullName;
        var paths = EnginePaths.Resolve(folder, folder, folder);
        runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock());
        var eases = Enum.GetValues<Ease>();
        for (int i = 0; i < Count; i++)
        {
            var transform = new SceneObject("t" + i).Transform;
            // Kind and ease both follow from i: i = 5 gives a scale (5 % 4 = 1) with ease 5 %
            // eases.Length. The 100 passes make 25 of each kind.
            var ease = eases[i % eases.Length];
            switch (i % 4)
            {
                case 0:
                    // Durations run from 1 s at i = 0 to 1.96 s at i = 96, so the moves do not all
                    // turn round in the same frame.
                    transform.DoLocalMove(new Vector3(100, 50, 0), 1f + i * 0.01f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    transform.DoScale(new Vector3(2, 2, 2), 0.7f).SetEase(ease).SetLoops(-1, LoopType.Restart);
                    break;
                case 2:
                    // Both lambdas capture this local, and each loop pass has a new one, so every
                    // fade reads and writes its own colour.
                    var color = Color.White;
                    Tweens.ToAlpha(() => color, c => color = c, 0, 0.5f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    // The loop count is set on the sequence as a whole, not on its three parts,
                    // and the chosen ease is not used here.
                    Tweens.Sequence()
                        .Append(transform.DoLocalMove(new Vector3(10, 0, 0), 0.3f))
                        .Join(transform.DoScale(new Vector3(1.5f, 1.5f, 1), 0.3f))
                        .Append(transform.DoLocalRotate(new Vector3(0, 0, 90), 0.4f))
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        runner = Tweens.Runner;
        // Work done only on a first update is spent here, outside the measurement.
        runner.Update(0.016f, 0.016f);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void UpdateHundredTweens() => runner.Update(0.016f, 0.016f);
}
