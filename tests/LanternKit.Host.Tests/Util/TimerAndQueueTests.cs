/*
 * Tests the timers, the main-thread queue, the background slots and SimplePool against a
 * HostTestRuntime. Each test creates the runtime, registers work through an Instance or pool, and
 * steps frames by hand, so main-thread work runs at known points. The background tests use events
 * and barriers instead, because their actions run on other threads.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Util;

public class TimerAndQueueTests
{
    [Fact]
    public void A_late_repeating_timer_catches_up_one_interval_per_tick()
    {
        using var test = new HostTestRuntime();
        test.Step(0.02);
        var fired = new List<int>();
        TimerManager.Instance.OnTimeInvoke(1f, () => fired.Add(Time.FrameCount), firstCall: false, once: false);
        // A 5 s stall that makes exactly one fixed tick: the capped 1/3 s frame at this scale is one 0.02 s step.
        test.Runtime.Time.TimeScale = 0.06f;
        // The timer counts the whole 5 s although scaled time moves just 0.02 s, so five calls are
        // due and a single one is made in this tick.
        test.Step(5.0);
        Assert.Single(fired);
        test.Runtime.Time.TimeScale = 1f;
        // Six ticks for four owed calls: the last two add nothing, because the next call is not
        // due before 6 s.
        test.Step(0.02, frames: 6);
        Assert.Equal(5, fired.Count); // due at 1, 2, 3, 4, 5 s: the remaining four fire on the next four ticks
    }

    [Fact]
    public void A_first_call_timer_fires_on_the_first_tick_after_registration_and_a_one_shot_is_removed()
    {
        using var test = new HostTestRuntime();
        test.Step(0.02);
        var count = 0;
        // Three steps cover 0.06 s of a 10 s interval, so the one call can come only from
        // firstCall, and the later ticks show that the timer is gone.
        TimerManager.Instance.OnTimeInvoke(10f, () => count++, firstCall: true, once: true);
        test.Step(0.02, frames: 3);
        Assert.Equal(1, count);
    }

    [Fact]
    public void A_timer_of_a_destroyed_component_is_dropped_without_being_called()
    {
        using var test = new HostTestRuntime();
        test.Step(0.02);
        var target = new SceneObject("t").AddComponent<Target>();
        // The interval is shorter than a step, so the timer would fire on the ticks below if its
        // component were still alive.
        TimerManager.Instance.OnTimeInvoke(0.01f, target.Hit, firstCall: true, once: false);
        SceneObject.DestroyImmediate(target.SceneObject);
        test.Step(0.02, frames: 3);
        Assert.Equal(0, target.Hits);
    }

    [Fact]
    public void Actions_queued_from_a_queued_action_run_on_the_next_frame()
    {
        using var test = new HostTestRuntime();
        var order = new List<string>();
        var queue = ThreadManager.Instance;
        queue.QueueOnMainThread(() =>
        {
            order.Add("first@" + Time.FrameCount);
            // Queued while the batch is running, so it waits for the next frame; an action that
            // queues itself again therefore cannot keep a frame from ending.
            queue.QueueOnMainThread(() => order.Add("second@" + Time.FrameCount));
        });
        test.Step(frames: 2);
        Assert.Equal(["first@1", "second@2"], order);
    }

    [Fact]
    public void A_throwing_queued_action_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        using var test = new HostTestRuntime();
        var ran = new List<string>();
        var queue = ThreadManager.Instance;
        queue.QueueOnMainThread(() => ran.Add("before"));
        // Placed between two others to show that the exception is caught per action and not around
        // the whole batch.
        queue.QueueOnMainThread(() => throw new InvalidOperationException("queued failure"));
        queue.QueueOnMainThread(() => ran.Add("after"));
        test.Step();
        Assert.Equal(["before", "after"], ran);
        Assert.Contains(test.Lines, l => l.Type == LogType.Exception && l.Message.Contains("queued failure"));
    }

    [Fact]
    public void Actions_queued_from_many_threads_at_once_all_run_once_in_each_threads_order()
    {
        using var test = new HostTestRuntime();
        var queue = ThreadManager.Instance;
        const int threads = 8, each = 200;
        var seen = Enumerable.Range(0, threads).Select(_ => new List<int>()).ToArray();
        // Holds all threads until the last is ready, so that their calls to the queue overlap.
        using var start = new Barrier(threads);
        var producers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < each; i++)
            {
                // The copy is needed because the lambda would otherwise capture the loop variable
                // itself, which has moved on by the time the action runs.
                var n = i;
                queue.QueueOnMainThread(() => seen[t].Add(n));
            }
        })).ToArray();
        foreach (var producer in producers)
            producer.Start();
        foreach (var producer in producers)
            producer.Join();

        // All producers have ended, so this one step must run all 8 * 200 = 1600 actions. They run
        // on the stepping thread, which is why plain lists will do.
        test.Step();
        Assert.All(seen, list => Assert.Equal(Enumerable.Range(0, each), list));
    }

    [Fact]
    public void Background_actions_never_take_more_than_the_slots_even_when_many_threads_start_them()
    {
        using var test = new HostTestRuntime();
        var queue = ThreadManager.Instance;
        const int callers = 4, each = 16;
        int running = 0, most = 0, started = 0;
        using var gate = new ManualResetEventSlim();
        using var filled = new CountdownEvent(ThreadManager.maxThreads);
        using var finished = new CountdownEvent(callers * each);
        void Work()
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            // Signals for the first maxThreads actions only, since a CountdownEvent throws when
            // signalled past zero.
            if (Interlocked.Increment(ref started) <= ThreadManager.maxThreads)
                filled.Signal();
            gate.Wait();
            Interlocked.Decrement(ref running);
            finished.Signal();
        }
        using var start = new Barrier(callers);
        var starters = Enumerable.Range(0, callers).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < each; i++)
                queue.RunAsync(Work);
        })).ToArray();
        foreach (var starter in starters)
            starter.Start();

        // Every slot is held: the callers wait for one to free while the actions wait on the gate.
        filled.Wait();
        // Holds as long as there are fewer slots than the 16 actions of one caller; otherwise a
        // caller could place all of its actions and end.
        Assert.All(starters, s => Assert.True(s.IsAlive, "a caller got past a full set of slots"));
        // Must come before the joins: the callers wait for slots that are freed only once the gate
        // opens.
        gate.Set();
        foreach (var starter in starters)
            starter.Join();
        // The actions still use the gate and the counters after the callers have ended, so the
        // test waits for them before reading the peak and disposing the events.
        finished.Wait();

        // Equality checks both sides: the limit is never passed, and all the slots are really used
        // at once.
        Assert.Equal(ThreadManager.maxThreads, most);
    }

    [Fact]
    public void A_throwing_background_action_still_frees_its_slot()
    {
        using var test = new HostTestRuntime();
        var queue = ThreadManager.Instance;
        // Twice as many as there are slots: the second half can only start once the first half gave theirs back.
        using var thrown = new CountdownEvent(ThreadManager.maxThreads * 2);
        for (var i = 0; i < ThreadManager.maxThreads * 2; i++)
        {
            queue.RunAsync(() =>
            {
                // Signals before throwing, as nothing after the throw would run.
                thrown.Signal();
                throw new InvalidOperationException("dropped");
            });
        }
        thrown.Wait();
        // The signal precedes the release of the slot, so the count may still be above zero here
        // and has to be polled.
        SpinWait.SpinUntil(() => Volatile.Read(ref queue.numThreads) == 0);
        Assert.Equal(0, queue.numThreads);
    }

    /// <summary>
    /// Raises target to value if that is larger. When another thread changes target between the
    /// read and the exchange, the loop reads again; a thread bringing 3 that then finds 5 stops
    /// without writing.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    [Fact]
    public void Simple_pool_hands_back_the_oldest_collected_object()
    {
        using var test = new HostTestRuntime();
        var template = new SceneObject("item");
        var pool = new SimplePool(template);
        var a = pool.GetOne(true)!;
        var b = pool.GetOne(true)!;
        // b goes back first, so it must come out first even though a was created earlier.
        pool.CollectOne(b, isActive: true);
        pool.CollectOne(a, isActive: true);
        // Collecting switches the object off even with isActive set to true.
        Assert.False(a.ActiveSelf);
        Assert.Same(b, pool.GetOne(true));
        // GetOne(false) hands the object out still inactive.
        Assert.Same(a, pool.GetOne(false));
        Assert.False(a.ActiveSelf);
    }

    private sealed class Target : Component
    {
        public int Hits { get; private set; }

        public void Hit() => Hits++;
    }
}
