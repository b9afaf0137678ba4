using System.Collections;

namespace LanternKit.Engine.Core;

/// <summary>
/// Runs the frame tasks of one runtime: resumes each task once per frame at most, when its wait is over,
/// in the frame-task phase or, for end-of-frame waits, after drawing. Records are pooled, so starting and
/// finishing tasks allocates nothing beyond the caller's iterator.
/// </summary>
internal sealed class FrameTaskScheduler(FrameTime time)
{
    private readonly Stack<FrameTaskRecord> pool = new();
    private readonly List<FrameTaskRecord> waiting = [];
    private List<FrameTaskRecord> endOfFrame = [];
    private List<FrameTaskRecord> endOfFrameRunning = [];

    /// <summary>Tasks that have started and not ended.</summary>
    public int RunningCount { get; private set; }

    /// <summary>Starts a task and runs it to its first wait; null when it ended at once.</summary>
    public FrameTaskRecord? Start(Component owner, IEnumerator routine)
    {
        var record = pool.Count > 0 ? pool.Pop() : new FrameTaskRecord(this);
        record.Owner = owner;
        record.Routine = routine;
        record.Running = true;
        record.LastStepFrame = time.FrameCount;
        RunningCount++;
        Advance(record);
        if (record.Running)
        {
            return record;
        }
        ReleaseIfFree(record);
        return null;
    }

    public void Stop(FrameTaskRecord record)
    {
        if (record.Running)
        {
            End(record);
            ReleaseIfFree(record);
        }
    }

    /// <summary>The frame-task phase: resumes every task whose wait for a frame, seconds, a condition or a request is over.</summary>
    public void RunWaiting()
    {
        var frame = time.FrameCount;
        // Tasks started during this pass are appended and wait for the next frame.
        var count = waiting.Count;
        for (var i = 0; i < count; i++)
        {
            var record = waiting[i];
            if (!record.Running || record.WaitKind == TaskWaitKind.EndOfFrame || record.LastStepFrame == frame || !IsReady(record))
            {
                continue;
            }
            record.LastStepFrame = frame;
            Advance(record);
        }
        var write = 0;
        for (var read = 0; read < waiting.Count; read++)
        {
            var record = waiting[read];
            if (record.Running && record.WaitKind != TaskWaitKind.EndOfFrame)
            {
                waiting[write++] = record;
                continue;
            }
            record.InWaitingList = false;
            ReleaseIfFree(record);
        }
        waiting.RemoveRange(write, waiting.Count - write);
    }

    /// <summary>The end-of-frame phase; tasks that wait for the end of the frame again resume on the next frame's.</summary>
    public void RunEndOfFrame()
    {
        (endOfFrame, endOfFrameRunning) = (endOfFrameRunning, endOfFrame);
        foreach (var record in endOfFrameRunning)
        {
            record.InEndOfFrameList = false;
            if (record.Running && record.WaitKind == TaskWaitKind.EndOfFrame)
            {
                record.LastStepFrame = time.FrameCount;
                Advance(record);
            }
            ReleaseIfFree(record);
        }
        endOfFrameRunning.Clear();
    }

    private bool IsReady(FrameTaskRecord record) => record.WaitKind switch
    {
        TaskWaitKind.Frame => true,
        TaskWaitKind.ScaledSeconds => time.ScaledTotal >= record.WaitUntilSeconds,
        TaskWaitKind.RealSeconds => time.RealtimeSinceStartup >= record.WaitUntilSeconds,
        TaskWaitKind.Condition => Check(record),
        TaskWaitKind.Awaitable => record.Awaitable!.IsDone,
        _ => false,
    };

    private bool Check(FrameTaskRecord record)
    {
        try
        {
            return record.Condition!();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            End(record);
            return false;
        }
    }

    /// <summary>Resumes the task until it waits again or ends; iterators it yields run inside it.</summary>
    private void Advance(FrameTaskRecord record)
    {
        record.Advancing = true;
        while (record.Running)
        {
            var routine = record.Routine!;
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                End(record);
                break;
            }
            if (!record.Running)
            {
                break; // stopped from inside its own step
            }
            if (moved)
            {
                if (Park(record, routine.Current))
                {
                    break;
                }
            }
            else if (record.Callers is { Count: > 0 } callers)
            {
                record.Routine = callers.Pop();
            }
            else
            {
                End(record);
            }
        }
        record.Advancing = false;
    }

    /// <summary>Records what the task waits for and files it; false when the yielded value is an iterator to run at once.</summary>
    private bool Park(FrameTaskRecord record, object? yielded)
    {
        record.Condition = null;
        record.Awaitable = null;
        switch (yielded)
        {
            case IEnumerator nested:
                (record.Callers ??= new Stack<IEnumerator>()).Push(record.Routine!);
                record.Routine = nested;
                return false;
            case WaitEndOfFrame:
                record.WaitKind = TaskWaitKind.EndOfFrame;
                if (!record.InEndOfFrameList)
                {
                    record.InEndOfFrameList = true;
                    endOfFrame.Add(record);
                }
                return true;
            case WaitSeconds seconds:
                record.WaitKind = TaskWaitKind.ScaledSeconds;
                record.WaitUntilSeconds = time.ScaledTotal + seconds.Duration;
                break;
            case WaitRealSeconds seconds:
                record.WaitKind = TaskWaitKind.RealSeconds;
                record.WaitUntilSeconds = time.RealtimeSinceStartup + seconds.Duration;
                break;
            case WaitUntil until:
                record.WaitKind = TaskWaitKind.Condition;
                record.Condition = until.Condition;
                break;
            case IFrameAwaitable awaitable:
                record.WaitKind = TaskWaitKind.Awaitable;
                record.Awaitable = awaitable;
                break;
            default:
                record.WaitKind = TaskWaitKind.Frame;
                break;
        }
        if (!record.InWaitingList)
        {
            record.InWaitingList = true;
            waiting.Add(record);
        }
        return true;
    }

    private void End(FrameTaskRecord record)
    {
        record.Running = false;
        record.Generation++;
        RunningCount--;
        record.Owner?.ForgetTask(record);
    }

    private void ReleaseIfFree(FrameTaskRecord record)
    {
        if (!record.IsFree || record.Routine is null)
        {
            return;
        }
        (record.Routine as IDisposable)?.Dispose();
        while (record.Callers is { Count: > 0 } callers)
        {
            (callers.Pop() as IDisposable)?.Dispose();
        }
        record.Owner = null;
        record.Routine = null;
        record.Condition = null;
        record.Awaitable = null;
        pool.Push(record);
    }
}
