using LanternKit.Engine.Core;

namespace LanternKit.Host.Util;

/// <summary>Runs work on at most eight background threads at a time and hands actions back to the main thread once per frame.</summary>
public sealed class ThreadManager : SceneSingleton<ThreadManager>
{
    public static int maxThreads = 8;

    public int numThreads;

    private readonly List<Action> actions = [];
    private readonly List<Action> currentActions = [];

    /// <summary>Runs the action on a pool thread; while eight are running the caller waits in 1 ms sleeps. Exceptions are dropped.</summary>
    public void RunAsync(Action action)
    {
        // Taking a slot is one compare-and-swap, so two callers cannot both take the last one.
        int taken;
        while ((taken = Volatile.Read(ref numThreads)) >= maxThreads || Interlocked.CompareExchange(ref numThreads, taken + 1, taken) != taken)
        {
            if (taken >= maxThreads)
                Thread.Sleep(1);
        }
        ThreadPool.UnsafeQueueUserWorkItem(state =>
        {
            try
            {
                action();
            }
            catch
            {
                // The caller chose fire-and-forget; a failing action only gives its slot back.
            }
            finally
            {
                Interlocked.Decrement(ref numThreads);
            }
        }, null);
    }

    /// <summary>Queues an action for the main thread's next frame; callable from any thread.</summary>
    public void QueueOnMainThread(Action action)
    {
        lock (actions)
        {
            actions.Add(action);
        }
    }

    protected override void Update()
    {
        lock (actions)
        {
            currentActions.Clear();
            currentActions.AddRange(actions);
            actions.Clear();
        }
        // One failing action is logged on its own; the rest of the batch was queued too and still runs this frame.
        foreach (var action in currentActions)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
