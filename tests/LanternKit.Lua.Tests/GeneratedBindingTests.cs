/*
 * Checks that each exported fixture class has a generated wrapper and that the wrappers do not
 * differ from what reflection finds.
 */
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
}
