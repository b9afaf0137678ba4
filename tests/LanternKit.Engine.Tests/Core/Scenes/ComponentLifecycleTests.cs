/*
 * Pins down the order and conditions under which the engine calls a component's life-cycle
 * methods. Each test builds objects in a fresh runtime, steps frames by hand and compares what
 * Recorder wrote to a journal, or what a small counting component counted. The journal is handed
 * over after AddComponent, so calls made during AddComponent go to the recorder's own default list
 * and are missing from the expected ones. The tests also cover a throwing component and the
 * shutdown sequence.
 */
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Tests;

public class ComponentLifecycleTests
{
    [Fact]
    public void Calls_arrive_in_frame_order_and_end_with_deactivation_and_destruction()
    {
        using var test = new TestRuntime();
        var journal = new List<string>();
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        // An active object has already had its awake and enable calls by now, so the expected
        // journal goes from "added" straight to "start".
        recorder.Journal = journal;
        journal.Add("added");

        test.Step(0.02);
        SceneObject.Destroy(recorder.SceneObject);
        journal.Add("destroy-requested");
        test.Step(0.02);

        // The first frame has no elapsed time, so no fixed step; the destroy waits for the end of the second frame.
        Assert.Equal(["added", "start", "update", "late", "destroy-requested", "fixed", "update", "late", "disable", "destroy"], journal);
        // The C# objects can still be asked for their state after destruction.
        Assert.True(recorder.IsDestroyed);
        Assert.True(recorder.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_activated_and_deactivation_pairs_with_activation()
    {
        using var test = new TestRuntime();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        // The parent is inactive before the child joins it, so the child is inactive through its
        // parent although it was never switched off itself.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.SetParent(parent);
        var recorder = child.AddComponent<Recorder>();
        recorder.Journal = journal;
        test.Step();
        Assert.Empty(journal);

        // Activating the parent calls awake and enable at once, without a step.
        parent.SetActive(true);
        Assert.Equal(["awake", "enable"], journal);
        journal.Clear();
        recorder.Enabled = false;
        recorder.Enabled = true;
        // Toggling Enabled gives one disable and one enable, and deactivating the parent adds the
        // last disable. Awake does not come a second time.
        parent.SetActive(false);
        Assert.Equal(["disable", "enable", "disable"], journal);
    }

    [Fact]
    public void Execution_order_puts_lower_values_first_whatever_the_creation_order()
    {
        using var test = new TestRuntime();
        var journal = new List<string>();
        var late = new SceneObject("a").AddComponent<Recorder>();
        var early = new SceneObject("b").AddComponent<EarlyRecorder>();
        // Both write to one list, so their relative order shows. The late one was created first
        // and would lead if creation order decided.
        late.Journal = early.Journal = journal;
        late.Tag = "late:";
        early.Tag = "early:";

        test.Step();

        var updates = journal.Where(j => j.EndsWith("update", StringComparison.Ordinal)).ToList();
        Assert.Equal(["early:update", "late:update"], updates);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_stop_with_time_scale_zero()
    {
        using var test = new TestRuntime();
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        test.Step(0.1); // first frame has no elapsed time
        test.Step(0.1);
        // 5 steps in 0.1 s fit a fixed step of 0.02 s.
        Assert.Equal(5, counter.Count);

        test.Runtime.Time.TimeScale = 0.5f;
        test.Step(0.1);
        // At half speed 0.1 s counts as 0.05 s, which holds 2 whole steps of 0.02 s, so the count
        // goes from 5 to 7.
        Assert.Equal(7, counter.Count);

        test.Runtime.Time.TimeScale = 0f;
        // A full second at scale zero adds no scaled time, so no fixed step runs.
        test.Step(1.0);
        Assert.Equal(7, counter.Count);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        using var test = new TestRuntime();
        new SceneObject("bad").AddComponent<Thrower>();
        var counter = new SceneObject("good").AddComponent<UpdateCounter>();
        test.Step(frames: 3);
        Assert.Equal(3, counter.Count);
        // Logged once, then counted: the same exception every frame is one line and its count.
        EngineLog.Flush();
        Assert.Equal(1, test.Lines.Count(e => e.Type == LogType.Exception && e.Message.Contains("boom")));
        Assert.Contains(test.Lines, e => e.Type == LogType.Exception && e.Message == "… repeated 2 times");
    }

    [Fact]
    public void Quit_path_calls_quit_then_destroys_everything()
    {
        // Declared outside the using block because the calls of interest come while the runtime is
        // being disposed.
        var journal = new List<string>();
        using (var test = new TestRuntime())
        {
            var recorder = new SceneObject("r").AddComponent<Recorder>();
            recorder.Journal = journal;
            test.Step();
            // Removes the entries of the normal frame, leaving only those of shutdown.
            journal.Clear();
        }
        Assert.Equal(["quit", "disable", "destroy"], journal);
        Assert.False(EngineRuntime.IsRunning);
    }

    /// <summary>
    /// Recorder itself sets no order, so -10 has to sort before the default for the test to hold.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class EarlyRecorder : Recorder;

    private sealed class FixedCounter : Component
    {
        public int Count { get; private set; }

        protected internal override void FixedUpdate() => Count++;
    }

    private sealed class UpdateCounter : Component
    {
        public int Count { get; private set; }

        protected internal override void Update() => Count++;
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// The same exception each frame is what lets the log fold the later ones into a count.
        /// </summary>
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
