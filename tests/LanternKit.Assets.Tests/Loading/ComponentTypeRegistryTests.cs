/*
 * Checks how component types are looked up by name. Find accepts full names and short names, while
 * FindShortName accepts short names alone, and Register adds a type under its full name only. Each
 * test starts from the default readers and adds its own types to their registry.
 */
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Assets.Templates;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Assets.Tests.Loading;

public sealed class ComponentTypeRegistryTests
{
    public static TheoryData<string, Type?, Type?> Lookups => new()
    {
        // name, found by Find, found by FindShortName
        { "LanternKit.Engine.UI.Text", typeof(Text), null },
        { "Text", typeof(Text), typeof(Text) },
        { typeof(Door).FullName!, typeof(Door), null },
        { nameof(Door), null, null },
        { "Missing", null, null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_default_readers_know_the_engine_types_by_both_names_and_a_registered_type_by_its_full_name(
        string name, Type? found, Type? foundByShortName)
    {
        var registry = AssetReaders.CreateDefault().Components;
        registry.Register<Door>();

        Assert.Equal(found, registry.Find(name));
        Assert.Equal(foundByShortName, registry.FindShortName(name));
    }

    [Fact]
    public void A_later_short_name_replaces_an_earlier_one_but_a_full_name_stays_with_its_type()
    {
        var registry = AssetReaders.CreateDefault().Components;

        // Takes over "Text" in both lookups, while the engine's type can still be reached by its
        // full name.
        registry.RegisterWithShortName<Other.Text>();

        Assert.Equal(typeof(Other.Text), registry.Find("Text"));
        Assert.Equal(typeof(Text), registry.Find("LanternKit.Engine.UI.Text"));
        Assert.Equal(typeof(Other.Text), registry.FindShortName("Text"));
    }

    public sealed class Door : Component
    {
    }

    /// <summary>
    /// The wrapper keeps this Text from hiding the engine's Text inside the test class.
    /// </summary>
    public static class Other
    {
        public sealed class Text : Component
        {
        }
    }
}
