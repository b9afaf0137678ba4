/*
 * Drives GameEvent with C# delegates: AddEvent registers them under a name, DispatchEvent calls
 * them at once, and DispatchAsyncEvent queues a call that runs in a later UpdateEvent. Handlers
 * write to local lists or counters, so the assertions read both the order and the number of calls.
 * The refusal test goes through the static GlobalEvent instead and reads its result from the
 * captured log.
 */
using LanternKit.Host.Events;

namespace LanternKit.Host.Tests.Events;

public class GameEventTests
{
    [Fact]
    public void A_handler_added_twice_is_called_once_and_the_use_once_handler_only_by_the_first_dispatch()
    {
        var bus = new GameEvent();
        var calls = new List<string>();
        GameEventHandler once = _ => calls.Add("once");
        GameEventHandler standing = _ => calls.Add("standing");
        GameEventHandler secondOnce = _ => calls.Add("second");
        bus.AddEvent("e", once, isUseOnce: true);
        bus.AddEvent("e", standing, isUseOnce: false);
        bus.AddEvent("e", standing, isUseOnce: false);
        bus.AddEvent("e", secondOnce, isUseOnce: true); // a use-once handler already exists: this one stands

        bus.DispatchEvent("e", null);
        bus.DispatchEvent("e", null);

        // Dispatch one gives once, standing, second; dispatch two gives standing, second. The
        // repeated add of standing has no effect, and second survives its first call although it
        // was added as use-once.
        Assert.Equal(["once", "standing", "second", "standing", "second"], calls);
    }

    [Fact]
    public void A_handler_added_during_a_dispatch_is_called_by_that_dispatch()
    {
        var bus = new GameEvent();
        var calls = 0;
        GameEventHandler late = _ => calls++;
        // The outer handler adds late while the dispatch is under way. Only one dispatch follows,
        // so a count of 1 means the running dispatch picks up handlers appended behind the current
        // one.
        bus.AddEvent("e", _ => bus.AddEvent("e", late, false), false);
        bus.DispatchEvent("e", null);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Queued_calls_run_in_order_in_one_pump_and_calls_queued_meanwhile_wait()
    {
        var bus = new GameEvent();
        var calls = new List<object?>();
        bus.AddEvent("e", args => calls.Add(args![0]), false);
        // This handler queues a call from inside the pump. UpdateEvent must stop at the calls that
        // were waiting when it began, or late would land in the first pump, and a handler that
        // requeues itself would keep the pump from ending.
        bus.AddEvent("again", _ => bus.DispatchAsyncEvent("e", ["late"]), false);
        bus.DispatchAsyncEvent("e", [1]);
        bus.DispatchAsyncEvent("e", [2]);
        bus.DispatchAsyncEvent("again", null);
        bus.DispatchAsyncEvent("e", [3]);
        Assert.Empty(calls);

        bus.UpdateEvent();
        Assert.Equal([1, 2, 3], calls);
        bus.UpdateEvent();
        Assert.Equal([1, 2, 3, "late"], calls);
    }

    [Fact]
    public void Removing_handlers_keeps_the_name_and_removing_the_name_drops_it()
    {
        var bus = new GameEvent();
        GameEventHandler handler = _ => { };
        bus.AddEvent("e", handler, true);
        bus.RemoveEvent("e", handler);
        // Removing the last handler leaves an empty entry behind, so HasEvent tells whether the
        // name is known, not whether anything would be called.
        Assert.True(bus.HasEvent("e"));
        bus.RemoveEvent("e");
        Assert.False(bus.HasEvent("e"));
    }

    [Fact]
    public void A_failing_handler_ends_the_dispatch_and_a_use_once_handler_keeps_its_mark()
    {
        var bus = new GameEvent();
        var after = 0;
        bus.AddEvent("e", _ => throw new InvalidOperationException("bad"), isUseOnce: true);
        bus.AddEvent("e", _ => after++, false);
        Assert.Throws<InvalidOperationException>(() => bus.DispatchEvent("e", null));
        // The second throw proves that the use-once handler was not removed by its failed call.
        // The counter stays 0 because the exception leaves the dispatch before the next handler.
        Assert.Throws<InvalidOperationException>(() => bus.DispatchEvent("e", null));
        Assert.Equal(0, after);
    }

    [Fact]
    public void AddLuaEvent_refuses_a_missing_handler_with_an_error_line()
    {
        using var test = new HostTestRuntime();
        GlobalEvent.AddLuaEvent("nothing", null);
        Assert.Contains(test.Lines, l => l.Message.Contains("AddLuaEvent Failed! Invalid Handler"));
        Assert.False(GlobalEvent.hasEvent("nothing"));
    }

    [Fact]
    public void A_disposed_bus_cannot_be_used()
    {
        var bus = new GameEvent();
        bus.Dispose();
        Assert.Throws<ObjectDisposedException>(() => bus.HasEvent("e"));
    }
}
