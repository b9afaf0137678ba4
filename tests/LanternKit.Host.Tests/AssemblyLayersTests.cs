using System.Reflection;

namespace LanternKit.Host.Tests;

/// <summary>Which of our assemblies each program and library is compiled against: the tools and the game keep
/// their homes apart, and the check reads real references (each row of uses must hold too).</summary>
public class AssemblyLayersTests
{
    public static TheoryData<string, string> Forbidden => new()
    {
        { "lanternkit-devserver", "LanternKit.Host" },
        { "lanternkit-devserver", "LanternKit.Engine" },
        { "lanternkit-devserver", "LanternKit.Lua" },
        { "LanternKit.Cipher", "LanternKit.Engine" },
        { "lanternkit", "lanternkit-bundle" },
        { "LanternKit.Content", "LanternKit.Host" },
        { "LanternKit.Content", "LanternKit.Lua" },
    };

    public static TheoryData<string, string> Uses => new()
    {
        { "lanternkit-devserver", "LanternKit.Cipher" },
        { "LanternKit.Host", "LanternKit.Cipher" },
        { "LanternKit.Host", "LanternKit.Content" },
        { "lanternkit", "LanternKit.Content" },
        { "LanternKit.Content", "LanternKit.Engine" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void An_assembly_is_not_compiled_against_a_layer_it_must_not_know(string assembly, string forbidden) =>
        Assert.DoesNotContain(forbidden, ReferencesOf(assembly));

    [Theory]
    [MemberData(nameof(Uses))]
    public void An_assembly_takes_a_shared_piece_from_its_own_home(string assembly, string used) =>
        Assert.Contains(used, ReferencesOf(assembly));

    private static string?[] ReferencesOf(string assembly) =>
        [.. Assembly.Load(assembly).GetReferencedAssemblies().Select(reference => reference.Name)];
}
