/*
 * Pins when JsonText.ParseObject gives a table and when it gives null: a leading byte order mark
 * is accepted, while a repeated member at any depth, cut-off text, an array root, blank text and
 * null are refused. Version is then built on a document with a repeated key, to show that its info
 * stays null and GetInfo answers null.
 */
using LanternKit.Host.Boot;
using LanternKit.Host.Config;

namespace LanternKit.Host.Tests.Config;

/// <summary>The small documents' JSON reading: only a whole, unambiguous object is a table.</summary>
[Collection(nameof(JsonTextTests))]
public class JsonTextTests
{
    /// <summary>
    /// The array case repeats c only in its second element, so a check of the root's own members
    /// would miss it.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"1\"}", true)]
    [InlineData("\uFEFF{\"a\":\"1\"}", true)]
    [InlineData("{\"a\":\"1\",\"a\":\"2\"}", false)]
    [InlineData("{\"a\":\"1\",\"b\":{\"c\":1,\"c\":2}}", false)]
    [InlineData("{\"a\":\"1\",\"b\":[{\"c\":1},{\"c\":1,\"c\":1}]}", false)]
    [InlineData("{\"a\":\"1\"", false)]
    [InlineData("[{\"a\":\"1\"}]", false)]
    [InlineData("  ", false)]
    [InlineData(null, false)]
    public void A_repeated_member_anywhere_makes_the_document_no_table(string? json, bool isTable)
    {
        var parsed = JsonText.ParseObject(json);

        Assert.Equal(isTable, parsed is not null);
        if (parsed is not null)
            Assert.Equal("1", JsonText.AsString(parsed["a"]));
    }

    [Fact]
    public void A_version_file_with_a_repeated_key_reads_as_no_table_instead_of_failing_on_its_first_lookup()
    {
        var version = new LanternKit.Host.Config.Version("{\"version\":\"1.0.0\",\"version\":\"2.0.0\"}");

        Assert.Null(version.info);
        Assert.Null(version.GetInfo("version"));
    }
}
