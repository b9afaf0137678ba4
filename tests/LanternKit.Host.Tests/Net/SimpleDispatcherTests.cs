/*
 * Tests SimpleDispatcher alone: handlers are added to and removed from its processor event, and
 * Process runs them on a body and reports success as a bool. The cases cover order and duplicates,
 * a handler that throws, and changes from several threads at once.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Net;

namespace LanternKit.Host.Tests.Net;

public class SimpleDispatcherTests
{
    [Fact]
    public void Handlers_run_in_order_a_twice_added_one_twice_and_removing_takes_out_the_last_occurrence()
    {
        var runs = new List<string>();
        // Held in variables so that the later removal finds an equal delegate.
        Action<ByteBuffer> a = _ => runs.Add("a"), b = _ => runs.Add("b");
        var dispatcher = new SimpleDispatcher();
        dispatcher.processor += a;
        dispatcher.processor += b;
        dispatcher.processor += a;
        Assert.True(dispatcher.Process(new ByteBuffer([])));
        Assert.Equal(["a", "b", "a"], runs);

        runs.Clear();
        // From a, b, a the last one goes, leaving a, b; taking out the first would leave b, a.
        dispatcher.processor -= a;
        dispatcher.Process(new ByteBuffer([]));
        Assert.Equal(["a", "b"], runs);
    }

    [Fact]
    public void A_failing_handler_stops_the_rest_and_makes_the_result_false_and_nothing_to_run_is_true()
    {
        // The runtime is needed to capture the log line of the failed handler.
        using var test = new HostTestRuntime();
        var runs = 0;
        var dispatcher = new SimpleDispatcher();
        Assert.True(dispatcher.Process(new ByteBuffer([])));
        dispatcher.processor += _ => throw new FormatException("bad body");
        dispatcher.processor += _ => runs++;

        // A null body returns true without running the handlers; had the throwing one run, the
        // result would be false.
        Assert.True(dispatcher.Process(null));
        Assert.False(dispatcher.Process(new ByteBuffer([])));
        Assert.Equal(0, runs);
        Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message == "Failed to parse network message : bad body");
    }

    [Fact]
    public void Adding_and_removing_from_many_threads_at_once_loses_no_update()
    {
        var dispatcher = new SimpleDispatcher();
        var count = 0;
        Action<ByteBuffer> keep = _ => Interlocked.Increment(ref count);
        Parallel.For(0, 2000, i =>
        {
            Action<ByteBuffer> temporary = _ => { };
            // Every iteration changes the list three times. If two threads built on the same old
            // list, one addition of keep would be overwritten and the final count would fall below
            // 2000.
            dispatcher.processor += keep;
            dispatcher.processor += temporary;
            dispatcher.processor -= temporary;
        });
        dispatcher.Process(new ByteBuffer([]));
        Assert.Equal(2000, count);
    }
}
