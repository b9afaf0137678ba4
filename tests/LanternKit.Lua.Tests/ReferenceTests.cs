/*
 * Checks how values shared between host and Lua behave: object identity and lifetime, function
 * references, table access and lookups by dotted path. The tests define Lua globals with Run,
 * reach them through LuaFunction, LuaTable or the state, and read the effect back with Eval.
 * Failed calls are expected to return false and leave a message in t.Errors instead of throwing.
 */
using LanternKit.Lua.Tests.Fixtures;

namespace LanternKit.Lua.Tests;

public class ReferenceTests
{
    [Fact]
    public void The_same_host_object_is_the_same_userdata_and_is_released_on_collection()
    {
        using var t = new LuaTestState();
        t.State.Types.Register<Animal>();
        using LuaFunction same = t.Eval<LuaFunction>("return function(a, b) keep = a return rawequal(a, b) end")!;
        // The global keep still holds the userdata after the call, so the count of 1 shows that
        // two pushes of one object share a single entry.
        WeakReference weak = PushTwice(same);
        Assert.Equal(1, t.State.HostObjectCount);

        // The order is needed: Lua must drop and collect the userdata before the state lets go of
        // the object, and only then can the .NET collection free it and clear the weak reference.
        t.Run("keep = nil");
        t.State.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(0, t.State.HostObjectCount);
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Kept apart from the test so that the local animal is gone with this frame; held in the test
    /// method, it could keep the object alive through GC.Collect.
    /// </summary>
    private static WeakReference PushTwice(LuaFunction same)
    {
        var animal = new Animal("Rex");
        Assert.True(same.Invoke<Animal, Animal, bool>(animal, animal));
        return new WeakReference(animal);
    }

    [Fact]
    public void A_released_reference_tests_as_absent_and_its_call_says_where_it_was_defined()
    {
        using var t = new LuaTestState();
        t.Run("count = 0\nfunction Bump() count = count + 1 end");
        LuaFunction? bump = t.Eval<LuaFunction>("return Bump"); // as a script hands a handler to the host
        Assert.True(bump != null);
        Assert.True(bump!.Call());
        bump.Dispose();
        // The comparison goes through LuaFunction's own operator. Assert.Null would look at the
        // bare reference, which is still set after Dispose.
        Assert.True(bump == null);
        Assert.False(bump);
        Assert.False(bump!.Call());
        Assert.Equal(1, t.Eval<int>("return count"));
        Assert.Contains(t.Errors, e => e.Contains("released Lua function") && e.Contains("LuaState.DoString\"]:2"));
    }

    [Fact]
    public void Tables_give_fields_and_call_their_functions()
    {
        using var t = new LuaTestState();
        t.Run("Game = { name = 'demo', calls = 0 }\nfunction Game.Initialize(self, n) self.calls = self.calls + n end");
        using LuaTable game = t.State.GetTable("Game")!;
        Assert.Equal("demo", game.Get<string>("name"));
        // Call adds no self, so the table is passed explicitly; with n = 2, calls goes from 0 to
        // 2.
        Assert.True(game.Call("Initialize", game, 2));
        game["extra"] = 5;
        Assert.Equal(2, t.Eval<int>("return Game.calls"));
        Assert.Equal(5, t.Eval<int>("return Game.extra"));
        Assert.False(game.Call("Missing"));
    }

    [Fact]
    public void Dotted_lookup_reports_a_missing_function_only_when_asked()
    {
        using var t = new LuaTestState();
        t.Run("Game = { Initialize = function() return 1 end }");
        using (LuaFunction? found = t.State.GetFunction("Game.Initialize")) Assert.Equal(1, found!.Invoke<int>());
        // Must run before the reporting lookup, since the empty error list is what proves this one
        // silent.
        Assert.Null(t.State.GetFunction("Game.Missing", reportMissing: false));
        Assert.Empty(t.Errors);
        // The path already breaks at Nope, yet the result is null rather than an exception, and
        // the message gives the whole path.
        Assert.Null(t.State.GetFunction("Nope.Deeper.Still"));
        Assert.Contains("Lua function Nope.Deeper.Still not exists", t.Errors);
    }

    [Fact]
    public void Calls_by_path_see_replaced_functions_and_run_index_metamethods_on_the_way()
    {
        using var t = new LuaTestState();
        t.Run("calls = {} Game = { Initialize = function(x) calls[#calls + 1] = 'first ' .. x end }");
        Assert.True(t.State.CallFunction("Game.Initialize", 1));
        // Replaces the member, and the next step replaces the whole Game table; a function or
        // table remembered from the first call would log 'first' again.
        t.Run("Game.Initialize = function(x) calls[#calls + 1] = 'second ' .. x end");
        Assert.True(t.State.CallFunction("Game.Initialize", 2));
        t.Run("Game = { Initialize = function(x) calls[#calls + 1] = 'third ' .. x end }");
        Assert.True(t.State.CallFunction("Game.Initialize", 3));

        // A module table that answers through __index, and one whose __index raises.
        t.Run("Lazy = setmetatable({}, { __index = function(_, k) return function(x) calls[#calls + 1] = k .. ' ' .. x end end })");
        Assert.True(t.State.CallFunction("Lazy.Anything", 4));
        t.Run("Broken = setmetatable({}, { __index = function() error('no such member') end })");
        Assert.False(t.State.CallFunction("Broken.Anything"));
        Assert.Contains(t.Errors, e => e.Contains("no such member"));

        // A present member of a table with a metatable is found without asking its __index.
        t.Run("Strict = setmetatable({ Present = function(x) calls[#calls + 1] = 'present ' .. x end }, { __index = function() error('strict') end })");
        Assert.True(t.State.CallFunction("Strict.Present", 5));

        // Broken leaves no entry because its lookup failed before any function ran.
        Assert.Equal(["first 1", "second 2", "third 3", "Anything 4", "present 5"], t.Eval<List<string>>("return calls"));
        Assert.False(t.State.CallFunction("Game.Missing.Deeper"));
        // Game exists but is a table, so a path that ends on something other than a function also
        // gives false.
        Assert.False(t.State.CallFunction("Game"));
    }
}
