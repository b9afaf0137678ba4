/*
 * Compares the generated Lua wrappers with what reflection finds for each exported class; enums
 * and delegates are left out.
 */
using LanternKit.Lua.Binding.Generated;
using LanternKit.Host.Boot;
using LanternKit.Host.Generated;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Tests.Lua;

public class GeneratedBindingTests
{
    private static readonly Type[] Classes =
        [.. LuaBindings.Exports.Select(e => e.Type).Where(t => !t.IsEnum && !typeof(Delegate).IsAssignableFrom(t)).Distinct()];

    [Fact]
    public void Every_exported_class_has_generated_wrappers_with_the_members_reflection_finds()
    {
        // Registration has to come first, since Contains looks the wrappers up among those
        // registered.
        LuaGeneratedBindings.AddAll();
        Assert.Empty(Classes.Where(t => !GeneratedLuaClasses.Contains(t)).Select(t => t.FullName));
        Assert.Empty(WrapperTables.Differences(Classes));
    }
}
