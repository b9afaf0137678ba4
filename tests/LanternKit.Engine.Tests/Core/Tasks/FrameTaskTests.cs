/*
 * Tests the frame tasks that a component runs from C# iterators: when each kind of wait resumes,
 * what ends a task, and how the scheduler reuses its records. A TaskHost owns the tasks, and the
 * test steps the clock by hand, so each resume falls on a known frame. The small iterators at the
 * end supply tasks that finish after a set number of frames, after one wait, or not at all.
 */
using System.Collections;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Tests;

public class FrameTaskTests
{
    [Fact]
    public void Each_wait_resumes_on_the_right_frame()
    {
        using var test = new TestRuntime();
        var host = new SceneObject("host").AddComponent<TaskHost>();
        var log = new List<string>();
        var request = new FakeRequest();
        // Two frames long, so it is finished well before Script waits for it. That checks waiting
        // on a task that has already ended.
        var other = host.StartTask(Frames(2));

        // StartTask runs the body up to its first yield at once, which is why "begin" is logged at
        // frame 0, before any step.
        host.StartTask(Script());
        IEnumerator Script()
        {
            log.Add("begin@" + Time.FrameCount);
            yield return null;
            log.Add("frame@" + Time.FrameCount);
            yield return Wait.Seconds(0.25f);
            log.Add("seconds@" + Time.FrameCount);
            // Resumes at the end of the same frame, so "eof" has frame 3 just like "seconds".
            yield return Wait.EndOfFrame;
            log.Add("eof@" + Time.FrameCount);
            yield return request;
            log.Add("request@" + Time.FrameCount);
            yield return other;
            log.Add("other-done:" + other.IsDone);
            yield return Nested();
            log.Add("after-nested@" + Time.FrameCount);
        }
        IEnumerator Nested()
        {
            log.Add("nested@" + Time.FrameCount);
            // Once the condition holds at frame 9, the nested iterator ends and Script goes on in
            // that same frame.
            yield return Wait.Until(() => Time.FrameCount >= 9);
        }

        test.Step(0.125, frames: 5);   // frames 1..5; the first frame has no elapsed time, so 0.25 s have passed at frame 3
        // Set between frames 5 and 6, so the waiting task first sees it at frame 6.
        request.IsDone = true;
        test.Step(0.125, frames: 5);   // frames 6..10

        Assert.Equal(
            ["begin@0", "frame@1", "seconds@3", "eof@3", "request@6", "other-done:True", "nested@7", "after-nested@9"],
            log);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        using var test = new TestRuntime();
        var host = new SceneObject("host").AddComponent<TaskHost>();
        // Uses up the first frame, which has no elapsed time, so the later steps count in full.
        test.Step(0.0);
        test.Runtime.Time.TimeScale = 0.5f;
        var scaled = host.StartTask(WaitFor(Wait.Seconds(1f)));
        var real = host.StartTask(WaitFor(Wait.RealSeconds(1f)));

        test.Step(0.25, frames: 4);   // 1 s real, 0.5 s scaled
        Assert.False(real.IsRunning);
        Assert.True(scaled.IsRunning);
        // Another second at half speed brings the scaled time from 0.5 s to the 1 s being waited
        // for.
        test.Step(0.25, frames: 4);
        Assert.False(scaled.IsRunning);
    }

    [Fact]
    public void Stopping_one_task_all_tasks_or_the_component_ends_them_and_stale_handles_stay_safe()
    {
        using var test = new TestRuntime();
        var host = new SceneObject("host").AddComponent<TaskHost>();
        var a = host.StartTask(Forever());
        var b = host.StartTask(Forever());
        a.Stop();
        // Stopping a task twice must do no harm and must leave the other task alone.
        a.Stop();
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);

        // A stopped task's record is reused; the old handle must not reach the new task.
        var c = host.StartTask(Forever());
        a.Stop();
        Assert.True(c.IsRunning);

        host.StopAllTasks();
        Assert.False(b.IsRunning);
        Assert.False(c.IsRunning);

        var d = host.StartTask(Forever());
        // Deactivating the host ends its tasks at once, without a step.
        host.SceneObject.SetActive(false);
        Assert.False(d.IsRunning);
        // The host is made active again so that a new task can run on it and be ended by
        // destruction instead.
        host.SceneObject.SetActive(true);
        var e = host.StartTask(Forever());
        SceneObject.DestroyImmediate(host.SceneObject);
        Assert.False(e.IsRunning);
        // No record may still count as running after any of these ways of stopping.
        Assert.Equal(0, test.Runtime.RunningTaskCount);
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_ends()
    {
        using var test = new TestRuntime();
        var host = new SceneObject("host").AddComponent<TaskHost>();
        var task = host.StartTask(Throws());
        test.Step(frames: 2);
        Assert.False(task.IsRunning);
        Assert.Contains(test.Lines, e => e.Type == LogType.Exception && e.Message.Contains("task failed"));

        static IEnumerator Throws()
        {
            // Yielding first makes the exception come out of a later step, in the scheduler, and
            // not out of StartTask.
            yield return null;
            throw new InvalidOperationException("task failed");
        }
    }

    [Fact]
    public void Tasks_started_and_finished_every_frame_are_recycled()
    {
        using var test = new TestRuntime();
        var host = new SceneObject("host").AddComponent<TaskHost>();
        // Compares by reference, so the set counts distinct record objects even if they were to
        // define their own equality.
        var records = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (var frame = 0; frame < 5; frame++)
        {
            // 5 frames of 100 tasks make 500 starts, which must still give only 100 distinct
            // records.
            for (var i = 0; i < 100; i++)
            {
                // The scheduler's own entry, as StartTask uses it, hands out the record itself.
                records.Add(test.Runtime.Tasks.Start(host, Frames(1))!);
            }
            test.Step();
        }
        test.Step();
        Assert.Equal(0, test.Runtime.RunningTaskCount);
        // Each frame's tasks end within the frame, so the next frame's hundred run on the same hundred records.
        Assert.Equal(100, records.Count);
    }

    private static IEnumerator WaitFor(object wait)
    {
        yield return wait;
    }

    private static IEnumerator Frames(int count)
    {
        // The first yield is reached when the task starts, so Frames(1) ends on the next frame and
        // Frames(2) on the one after.
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    private static IEnumerator Forever()
    {
        // Doesn't end by itself, so a task running it can stop only because something stopped it.
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Stands for an outside operation whose completion the test decides by setting IsDone.
    /// </summary>
    private sealed class FakeRequest : IFrameAwaitable
    {
        public bool IsDone { get; set; }
    }
}
