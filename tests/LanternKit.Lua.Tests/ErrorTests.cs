/*
 * Pins down how failures cross the border between host and Lua. A host exception becomes a Lua
 * error that pcall can catch, while an uncaught error ends the host's call with false or a default
 * value and lands in t.Errors. The tests provoke a failure in a fresh LuaTestState and compare the
 * text, so the expected chunk name and line numbers depend on the exact layout of each script.
 */
using LanternKit.Lua.Tests.Fixtures;

namespace LanternKit.Lua.Tests;

public class ErrorTests
{
    [Fact]
    public void A_host_exception_is_a_Lua_error_with_position_and_traceback_that_scripts_can_catch()
    {
        using var t = new LuaTestState();
        t.State.Types.Register<Animal>();
        string? error = t.Eval<string>("""
            local function poke(a)
                a:Fail()
            end
            local ok, err = pcall(poke, Animal())
            return err
            """);
        Assert.StartsWith("[string \"LuaState.DoString\"]:2: Animal.Fail: InvalidOperationException: boom", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("in function <[string \"LuaState.DoString\"]:1>", error); // poke
        Assert.Equal(2, t.Eval<int>("return 1 + 1")); // the state goes on
    }

    [Fact]
    public void An_uncaught_error_in_a_call_from_the_host_is_logged_once_with_its_traceback()
    {
        using var t = new LuaTestState();
        t.State.Types.Register<Animal>();
        t.Run("function Main() Animal():Fail() end");
        using LuaFunction main = t.State.GetFunction("Main")!;
        Assert.False(main.Call());
        string logged = Assert.Single(t.Errors);
        Assert.Contains("InvalidOperationException: boom", logged);
        // A host exception already carries a traceback when Lua sees it, so the outer call must
        // not append a second one.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(logged, "stack traceback:"));
        Assert.Contains(":1: in function <[string \"LuaState.DoString\"]:1>", logged); // Main
    }

    [Theory]
    [InlineData("return 1 +", "near '<eof>'")]
    [InlineData("error('script failed')", "script failed")]
    [InlineData("local t = nil; return t.x", "attempt to index local 't'")]
    public void Script_errors_are_logged_and_give_the_default(string chunk, string expected)
    {
        using var t = new LuaTestState();
        // A chunk that does not compile and one that fails while running both give 0, the default
        // of int.
        Assert.Equal(0, t.State.DoString<int>(chunk));
        Assert.Contains(t.Errors, e => e.Contains(expected) && e.Contains("LuaState.DoString"));
    }

    [Fact]
    public void A_failing_metamethod_in_a_host_table_read_is_logged_not_raised()
    {
        using var t = new LuaTestState();
        t.Run("Trap = setmetatable({}, { __index = function() error('trap') end })");
        using LuaTable trap = t.State.GetTable("Trap")!;
        Assert.Null(trap["anything"]);
        Assert.Contains(t.Errors, e => e.Contains("trap"));
    }

    [Theory]
    [InlineData("function Main()\n  local t = nil\n  return t.x\nend", "]:3: in function <")] // a VM error in the called function itself
    [InlineData("local function inner()\n  return nil + 1\nend\nfunction Main()\n  inner()\nend", "]:2: in function 'inner'")]
    [InlineData("function Main()\n  error('stop')\nend", "]:2: in function <")]
    [InlineData("function Main()\n  local s = ('x'):rep(nil)\nend", "]:2: in function <")]
    public void The_traceback_of_a_script_error_starts_at_the_frame_where_it_happened(string script, string firstFrame)
    {
        using var t = new LuaTestState();
        t.Run(script);
        Assert.False(t.State.CallFunction("Main"));
        string logged = Assert.Single(t.Errors);
        string[] lines = logged.Split('\n');
        int header = Array.IndexOf(lines, "stack traceback:");
        // Index 0 would mean a traceback without a message before it, and -1 no traceback at all.
        Assert.True(header > 0, logged);
        Assert.Contains(firstFrame, lines[header + 1]);
    }
}
