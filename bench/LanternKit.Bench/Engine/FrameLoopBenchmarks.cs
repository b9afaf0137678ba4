/*
 * Times whole engine steps under two loads: many components with an Update method, and many short
 * tasks. Each benchmark has its own setup, tied to it by Targets, and both setups call Start for a
 * fresh headless runtime in a temporary folder. The clock is manual and every step passes 0.016 s.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;

namespace LanternKit.Bench.Engine;

/// <summary>One frame of the loop with 10,000 per-frame components, and with 10,000 frame tasks started and finished each frame.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;

    private string folder = "";
    private EngineRuntime runtime = null!;
    private TaskStarter starter = null!;

    [GlobalSetup(Targets = [nameof(UpdateTenThousandComponents)])]
    public void SetUpComponents()
    {
        Start();
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("c" + i).AddComponent<Ticker>();
        }
        // One step before measuring takes the first-frame work of the new components out of the
        // result.
        runtime.Step(0.016);
    }

    /// <summary>
    /// Only this setup assigns starter, so the task benchmark depends on it and the component
    /// benchmark must not use the field.
    /// </summary>
    [GlobalSetup(Targets = [nameof(StartAndFinishTenThousandTasks)])]
    public void SetUpTasks()
    {
        Start();
        starter = new SceneObject("starter").AddComponent<TaskStarter>();
        runtime.Step(0.016);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // The runtime goes first because its paths point into the folder deleted next.
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void UpdateTenThousandComponents() => runtime.Step(0.016);

    /// <summary>Each frame starts 10,000 one-frame tasks; the tasks of the previous frame finish in the same frame.</summary>
    [Benchmark]
    public void StartAndFinishTenThousandTasks()
    {
        starter.StartMany(Count);
        runtime.Step(0.016);
    }

    private void Start()
    {
        folder = Directory.CreateTempSubdirectory("lanternkit-bench-").FullName;
        var paths = EnginePaths.Resolve(folder, folder, folder);
        runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock());
    }

    private sealed class Ticker : Component
    {
        public int Frames;

        protected override void Update() => Frames++;
    }

    /// <summary>Starts one-frame tasks from routines it reuses, so the benchmark's allocations are the scheduler's alone.</summary>
    private sealed class TaskStarter : Component
    {
        /// <summary>
        /// Holds exactly Count routines, so StartMany accepts at most 10,000; a larger count would
        /// index past the end.
        /// </summary>
        private readonly OneFrameRoutine[] routines = Enumerable.Range(0, Count).Select(_ => new OneFrameRoutine()).ToArray();

        public void StartMany(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // The routine was used by an earlier call, and without the reset its step would be
                // past 0 and MoveNext would return false at once.
                routines[i].Reset();
                StartTask(routines[i]);
            }
        }
    }

    private sealed class OneFrameRoutine : IEnumerator
    {
        private int step;

        public object? Current => null;

        /// <summary>
        /// The first call sees 0 and returns true, the second sees 1 and returns false, so the
        /// routine yields once and then ends.
        /// </summary>
        public bool MoveNext() => step++ == 0;

        public void Reset() => step = 0;
    }
}
