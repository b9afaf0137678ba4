using LanternKit.Engine.Core;

namespace LanternKit.Lua.Tests;

public class LimitTests
{
    /// <summary>
    /// The cases differ in how they fail to return: bare loops, a counted loop, tail calls that do
    /// not deepen the stack, and a loop in a coroutine, which has a Lua stack of its own.
    /// </summary>
    [Theory]
    [InlineData("function Run() while true do end end")]
    [InlineData("function Run() local n = 0 while true do n = n + 1 end end")]
    [InlineData("function Run() for i = 1, 1e300 do end end")]
    [InlineData("local function spin() return spin() end function Run() spin() end")]
    [InlineData("function Run() local co = coroutine.wrap(function() while true do end end) co() end")]
    public async Task A_call_past_the_time_limit_is_interrupted_with_its_script_line_and_the_state_goes_on(string script)
    {
        var clock = new ManualClock();
        using var t = new LuaTestState(new LuaLimits(CallSeconds: 10, MemoryBytes: 0), clock);
        t.Run(script);
        var watchdog = t.State.Watchdog!;
        // CallFunction blocks this thread until the script is interrupted, so the clock must be
        // moved from another one. Poll gives false while there is nothing to interrupt, so polls
        // made before Run begins only advance the clock.
        var poller = Task.Run(() =>
        {
            // Inside the call the limit is not yet reached; past it, the loop is interrupted.
            while (!watchdog.Poll())
            {
                clock.Advance(1);
            }
        });
        Assert.False(t.State.CallFunction("Run"));
        // Awaited so that an exception in the poller fails the test and no poll is running when
        // the state is disposed.
        await poller;
        string error = Assert.Single(t.Errors);
        Assert.Matches(@"^\[string ""LuaState\.DoString""\]:1: (.*: )?the Lua call ran longer than 10 s", error); // coroutine.wrap adds its own position
        Assert.Equal(3, t.Eval<int>("return 1 + 2"));
    }

    [Fact]
    public void A_call_that_ends_within_the_limit_is_never_interrupted_later()
    {
        var clock = new ManualClock();
        using var t = new LuaTestState(new LuaLimits(CallSeconds: 10, MemoryBytes: 0), clock);
        t.Run("function Quick() return 1 end");
        Assert.True(t.State.CallFunction("Quick"));
        // Goes far past the 10 s after Quick has returned; an interrupt left pending would break
        // the loop run below.
        clock.Advance(60);
        Assert.False(t.State.Watchdog!.Poll()); // no call is running: nothing to interrupt
        Assert.Equal(2, t.Eval<int>("local s = 0 for i = 1, 1000 do s = s + 1 end return 2"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void An_interrupt_that_comes_as_a_call_ends_is_withdrawn_and_never_lands_in_the_next_call()
    {
        var clock = new ManualClock();
        using var t = new LuaTestState(new LuaLimits(CallSeconds: 10, MemoryBytes: 0), clock);
        var watchdog = t.State.Watchdog!;
        // The host function is the whole call: the watchdog fires while it runs, and no Lua instruction follows in
        // that call that could take the interrupt, so it is still pending when the call ends.
        t.State.RegisterFunction("SlowHost", (_, _) =>
        {
            Assert.False(watchdog.Poll()); // the first poll starts timing the call
            clock.Advance(11);
            Assert.True(watchdog.Poll());
            return 0;
        });
        Assert.True(t.State.CallFunction("SlowHost"));
        t.Run("function Quick() local s = 0 for i = 1, 100 do s = s + i end return s end");

        Assert.Equal(5050, t.State.GetFunction("Quick")!.Invoke<int>());
        Assert.True(t.State.CallFunction("Quick"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_runaway_loop_that_calls_back_into_Lua_through_the_host_on_every_pass_is_still_one_timed_call()
    {
        var clock = new ManualClock();
        using var t = new LuaTestState(new LuaLimits(CallSeconds: 10, MemoryBytes: 0), clock);
        var watchdog = t.State.Watchdog!;
        int passes = 0;
        t.Run("function Noop() end\nfunction Spin()\n  while true do Reenter() end\nend");
        t.State.RegisterFunction("Reenter", (s, _) =>
        {
            // Each pass is a nested call into Lua; the watchdog must keep timing the outer call across them.
            Assert.True(s.CallFunction("Noop"));
            if (++passes > 1000) throw new LuaException("the watchdog never interrupted the loop");
            clock.Advance(1);
            watchdog.Poll();
            return 0;
        });

        Assert.False(t.State.CallFunction("Spin"));

        string error = Assert.Single(t.Errors);
        Assert.Contains(":3: ", error);
        Assert.Contains("the Lua call ran longer than 10 s", error);
        Assert.InRange(passes, 10, 13);
    }

    [Fact]
    public void Without_a_time_limit_there_is_no_watchdog()
    {
        using var t = new LuaTestState();
        Assert.Null(t.State.Watchdog);
    }

    [Theory]
    [InlineData("local t = {} while true do t[#t + 1] = {} end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = i end")]
    public void Lua_code_above_the_memory_limit_fails_with_not_enough_memory_and_the_state_recovers_at_once(string script)
    {
        // 64 << 20 bytes are the 64 MiB that the error message must name.
        using var t = new LuaTestState(new LuaLimits(CallSeconds: 0, MemoryBytes: 64 << 20));
        t.Run($"function Grow() {script} end");
        Assert.False(t.State.CallFunction("Grow"));
        string error = Assert.Single(t.Errors);
        Assert.StartsWith("not enough memory (the Lua state holds", error);
        Assert.EndsWith("its limit is 64 MiB)", error);
        // What the failed call built is collected at once (LuaJIT halves its string buffer at each collection, hence the margin).
        Assert.True(t.State.MemoryKilobytes < 32 << 10, $"{t.State.MemoryKilobytes} KiB still held");
        // Builds a thousand strings and table slots, which needs memory to be available again.
        Assert.Equal("ok", t.Eval<string>("local t = {} for i = 1, 1000 do t[i] = tostring(i) end return 'ok'"));
    }

    [Fact]
    public void Host_callbacks_may_allocate_past_the_limit_without_failing()
    {
        // A failed allocation inside a host callback would unwind through managed frames; it is allowed to pass.
        using var t = new LuaTestState(new LuaLimits(CallSeconds: 0, MemoryBytes: 16 << 20));
        t.State.RegisterFunction("bigString", (s, L) =>
        {
            // One byte per character makes this 32 MiB, twice the limit of the state.
            Native.LuaApi.PushString(L, new string('x', 32 << 20));
            return 1;
        });
        Assert.Equal(32 << 20, t.Eval<int>("return #bigString()"));
    }
}
