/*
 * Checks the Lua path and the printed name that a class gets from its export. Both theories run
 * their chunks on the state from Registered, which exports the fixture classes under several
 * script namespaces and then starts it. The two facts each look at a single export, one in a state
 * of its own and one without any state.
 */
using LanternKit.Lua.Binding;
using LanternKit.Lua.Tests.Fixtures;

namespace LanternKit.Lua.Tests;

/// <summary>Export lists name where scripts find a class, whatever C# namespace it lives in.</summary>
public sealed class ScriptNameTests
{
    /// <summary>Prints its own text, so the script name must not replace it.</summary>
    public sealed class Badge
    {
        public override string ToString() => "badge #7";
    }

    /// <summary>
    /// `or {}` makes a missing namespace table read as nil instead of raising an error, and rawget
    /// looks in _G without running metamethods.
    /// </summary>
    [Theory]
    [InlineData("return Game.Items.Bag == Bag", true)]
    [InlineData("return (LanternKit.Lua.Tests.Fixtures or {}).Bag == nil", true)]
    [InlineData("return Game.Feelings.Mood.Happy == 3 and Mood.Angry == 7", true)]
    [InlineData("return (LanternKit.Lua.Tests.Fixtures or {}).Mood == nil", true)]
    [InlineData("return rawget(_G, 'Other') == nil", true)] // a second registration keeps the first name
    [InlineData("return LanternKit.Lua.Tests.Fixtures.Dog == Dog", true)] // registered on its own: its C# namespace
    [InlineData("return rawget(_G, 'LanternKit') ~= nil and LanternKit.Lua.Tests.ScriptNameTests == nil", true)] // global only
    public void A_class_is_published_under_its_script_namespace_only(string chunk, bool expected)
    {
        using var lua = Registered();
        Assert.Equal(expected, lua.Eval<bool>(chunk));
    }

    /// <summary>
    /// The last case takes the word after "of " at the very end of the message, so that message
    /// must end with the class name.
    /// </summary>
    [Theory]
    [InlineData("return tostring(Bag)", "Game.Items.Bag")]
    [InlineData("return tostring(Bag.New())", "Game.Items.Bag")]
    [InlineData("return tostring(Dog.New('rex'))", "LanternKit.Lua.Tests.Fixtures.Dog")]
    [InlineData("return tostring(ScriptNameTests.Badge)", "ScriptNameTests+Badge")]
    [InlineData("return tostring(ScriptNameTests.Badge.New())", "badge #7")]
    [InlineData("local ok, e = pcall(function() Bag.New().nothing = 1 end) return e:match('of (%S+)$')", "Game.Items.Bag")]
    public void Classes_and_their_objects_print_the_script_name(string chunk, string expected)
    {
        using var lua = Registered();
        Assert.Equal(expected, lua.Eval<string>(chunk));
    }

    [Fact]
    public void An_export_may_give_the_class_another_script_name_than_its_own()
    {
        // Registered is not used here: it already exports Bag, and the first registration's name
        // would win.
        using var lua = new LuaTestState();
        lua.State.Types.Register(new LuaExport(typeof(Bag), "Game", "Sack"));
        lua.State.Start();
        Assert.Equal("Game.Sack|Game.Sack|true", lua.Eval<string>(
            "return tostring(Game.Sack) .. '|' .. tostring(Sack.New()) .. '|' .. tostring(rawget(_G, 'Bag') == nil)"));
    }

    [Fact]
    public void The_script_name_replaces_only_the_namespace_of_a_nested_class() =>
        Assert.Equal("Game.ScriptNameTests+Badge", new LuaExport(typeof(Badge), "Game").ScriptFullName);

    private static LuaTestState Registered()
    {
        var lua = new LuaTestState();
        // Order matters: Bag goes under Game.Items before Other, so Other must have no effect.
        lua.State.Types.Register([
            .. LuaExport.In("Game.Items", typeof(Bag)),
            .. LuaExport.In("Game.Feelings", typeof(Mood)),
            .. LuaExport.In("", typeof(Badge)),
            .. LuaExport.In("Other", typeof(Bag)),
        ]);
        lua.State.Types.Register<Dog>();
        lua.State.Start();
        // An empty namespace leaves Badge a plain global, so this table supplies the
        // ScriptNameTests.Badge path that the chunks use.
        lua.Run("ScriptNameTests = { Badge = Badge }");
        return lua;
    }
}
