/*
 * Checks Lua functions turned into host delegates: their shapes, their equality and lifetime, and
 * how a failure reaches the host caller. A chunk returns or defines a function, ToDelegate wraps
 * it, and the test calls the delegate from C# and reads the effect back through Lua globals.
 */
using LanternKit.Lua.Tests.Fixtures;

namespace LanternKit.Lua.Tests;

public class DelegateTests
{
    [Fact]
    public void Lua_functions_convert_to_host_delegates_of_any_shape()
    {
        using var t = new LuaTestState();
        using LuaFunction add = t.Eval<LuaFunction>("return function(a, b) last = a + b return a + b end")!;
        Assert.Equal(7, add.ToDelegate<Func<int, int, int>>()(3, 4));
        // An Action drops the function's result, so the global last, 1 + 1 = 2, is the proof that
        // it ran.
        add.ToDelegate<Action<int, int>>()(1, 1);
        Assert.Equal(2, t.Eval<int>("return last"));

        using LuaFunction collect = t.Eval<LuaFunction>("return function(...) got = { ... } end")!;
        // The single object[] must arrive as three separate arguments, not as one table, or got[2]
        // would be nil.
        collect.ToDelegate<ArgsHandler>()(["a", 2.0, true]);
        Assert.Equal("a|2|true", t.Eval<string>("return tostring(got[1]) .. '|' .. tostring(got[2]) .. '|' .. tostring(got[3])"));
    }

    [Fact]
    public void The_same_Lua_function_gives_equal_delegates_that_outlive_the_reference()
    {
        using var t = new LuaTestState();
        t.Run("n = 0\nfunction Inc() n = n + 1 end");
        // Two lookups give two separate references to one Lua function. Removing b from a + b
        // depends on delegate equality and leaves one handler, so n ends at 1. Both references are
        // disposed before the call, so the delegate itself must keep the function alive.
        LuaFunction first = t.State.GetFunction("Inc")!;
        LuaFunction second = t.State.GetFunction("Inc")!;
        Action a = first.ToDelegate<Action>();
        Action b = second.ToDelegate<Action>();
        Assert.Equal(a, b);
        first.Dispose();
        second.Dispose();
        Action? combined = a + b;
        combined -= b;
        combined!();
        Assert.Equal(1, t.Eval<int>("return n"));
    }

    [Theory]
    [InlineData("return function() error('nope') end", ":1: nope")]
    [InlineData("return function()\n local t = nil\n return t.x\nend", ":3: attempt to index local 't'")]
    public void A_failing_Lua_delegate_throws_its_Lua_position_and_traceback_to_the_host_caller(string chunk, string where)
    {
        using var t = new LuaTestState();
        using LuaFunction bad = t.Eval<LuaFunction>(chunk)!;
        // Both a delegate with a result and one without must throw; the exception carries the Lua
        // position in its message and the traceback only in StackTrace.
        foreach (Action call in new Action[] { () => bad.ToDelegate<Func<int>>()(), () => bad.ToDelegate<Action>()() })
        {
            var e = Assert.Throws<LuaScriptException>(call);
            Assert.Contains(where, e.Message);
            Assert.DoesNotContain("stack traceback:", e.Message);
            Assert.StartsWith("stack traceback:", e.StackTrace);
        }
        // The caller decides what a failure means: the layer itself wrote nothing, and the state goes on.
        Assert.Empty(t.Errors);
        Assert.Equal(3, t.Eval<int>("return 1 + 2"));
    }
}
