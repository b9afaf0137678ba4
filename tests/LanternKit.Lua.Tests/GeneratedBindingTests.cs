using LanternKit.Lua.Binding;
using LanternKit.Lua.Binding.Generated;
using LanternKit.Lua.Tests.Generated;
using LanternKit.Lua.Tests.Fixtures;

namespace LanternKit.Lua.Tests;

public class GeneratedBindingTests
{
    [Fact]
    public void Fixture_classes_bind_through_generated_wrappers_with_the_members_reflection_finds()
    {
        // Needed here because no LuaTestState is built, whose constructor makes this call.
        LuaGeneratedBindings.AddAll();
        Assert.All(ExportedFixtures.Types, type => Assert.True(GeneratedLuaClasses.Contains(type), type.Name));
        Assert.Empty(WrapperTables.Differences(ExportedFixtures.Types));
    }

    // A generated member's native entry is shared by every state; each call must find its own state and objects,
    // including after another state was closed, and inside a coroutine (the thread the C frame hands on).
    [Fact]
    public void Generated_entries_find_their_own_state_while_others_open_and_close()
    {
        using var first = new LuaTestState();
        var second = new LuaTestState();
        first.State.Types.Register<Animal>();
        second.State.Types.Register<Animal>();
        var animals = new[] { new Animal("one"), new Animal("two") };
        first.State.SetGlobal("a", animals[0]);
        second.State.SetGlobal("a", animals[1]);
        first.Run("a:Feed(1) a.Age = 3");
        second.Run("a:Feed(1) a.Age = 5");
        second.Dispose();
        first.Run("""
            local co = coroutine.wrap(function() a.Age = a.Age + 10 coroutine.yield() a.Age = a.Age + 100 end)
            co() co()
            """);
        Assert.Equal(113, animals[0].Age);
        Assert.Equal(5, animals[1].Age);
        Assert.Equal(113, first.Eval<int>("return a.Age"));
    }
}
