/*
 * Checks how BuildDescriptionReader turns the JSON of a bundle build into a BuildDescription. Two
 * tests cover accepted input: one with comments, trailing commas and a byte order mark, one with
 * members left out. The theory covers refusals, where the message has to lead with the file name
 * and the line. All of them go through Read, which encodes the text because the reader takes
 * bytes.
 */
using System.Text;
using LanternKit.Content;

namespace LanternKit.Assets.Tests;

public sealed class BuildDescriptionReaderTests
{
    /// <summary>
    /// GetBytes adds no byte order mark of its own, so a test that wants one puts U+FEFF in the
    /// string.
    /// </summary>
    static BuildDescription Read(string json) => BuildDescriptionReader.Read(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void Reads_every_member_with_comments_trailing_commas_and_a_byte_order_mark()
    {
        var description = Read("\uFEFF" + """
            {
              "version": "1.2.0", // the store version
              /* bytes before each archive */ "prefixLength": 64,
              "stories": "stories",
              "bundles": [
                { "name": "lz4/a.unity3d", "compression": "none", "files": ["UI/**", "A\u002A"], "dependencies": ["lua/lua.unity3d",], },
                { "name": "lua/lua.unity3d", "scripts": "Lua", "initLuas": true },
              ],
            }
            // built by hand
            """);

        Assert.Equal(("1.2.0", 64, "stories"), (description.Version, description.PrefixLength, description.Stories));
        var (first, second) = (description.Bundles[0], description.Bundles[1]);
        // The first bundle leaves out scripts and initLuas, so null and false here are defaults,
        // not values read.
        Assert.Equal(("lz4/a.unity3d", "none", null, false), (first.Name, first.Compression, first.Scripts, first.InitLuas));
        Assert.Equal(["UI/**", "A*"], first.Files);
        Assert.Equal(["lua/lua.unity3d"], first.Dependencies);
        Assert.Equal(("lua/lua.unity3d", "Lua", true), (second.Name, second.Scripts, second.InitLuas));
    }

    [Fact]
    public void Members_left_out_keep_their_defaults()
    {
        // An explicit null counts as left out for stories and scripts. It is not accepted
        // everywhere: the theory below refuses null for version and bundles.
        var description = Read("""{ "stories": null, "bundles": [ { "name": "a.unity3d", "scripts": null } ] }""");

        Assert.Equal(("", 128, null), (description.Version, description.PrefixLength, description.Stories));
        var bundle = Assert.Single(description.Bundles);
        Assert.Equal(("lz4hc", null, false), (bundle.Compression, bundle.Scripts, bundle.InitLuas));
        // Lists left out come back empty rather than null; Assert.Empty would fail on null.
        Assert.Empty(bundle.Files);
        Assert.Empty(bundle.Dependencies);
    }

    [Theory]
    [InlineData("", "line 1: the description is empty")]
    [InlineData(" null ", "line 1: the description is empty")]
    [InlineData("[]", "line 1: the description must be a JSON object, not a list")]
    [InlineData("{ \"bundles\": [ {\n  \"file\": [] } ] }", "line 2: unknown member \"file\" in a bundle (known: name, compression, files, scripts, initLuas, dependencies)")]
    [InlineData("{ \"Version\": \"1\" }", "line 1: unknown member \"Version\" in the description (known: version, prefixLength, bundles, stories)")]
    [InlineData("{ \"version\": null }", "line 1: \"version\" must be a string, not null")]
    [InlineData("{ \"version\": 2 }", "line 1: \"version\" must be a string, not the number 2")]
    [InlineData("{\n\n \"prefixLength\": \"128\" }", "line 3: \"prefixLength\" must be a whole number, not a string")]
    [InlineData("{ \"prefixLength\": 1.5 }", "line 1: \"prefixLength\" must be a whole number, not the number 1.5")]
    [InlineData("{ \"prefixLength\": 9999999999 }", "line 1: \"prefixLength\" must be a whole number, not the number 9999999999")]
    [InlineData("{ \"bundles\": {} }", "line 1: \"bundles\" must be a list of bundles, not an object")]
    [InlineData("{ \"bundles\": null }", "line 1: \"bundles\" must be a list of bundles, not null")]
    [InlineData("{ \"bundles\": [ \"a.unity3d\" ] }", "line 1: a bundle must be a JSON object, not a string")]
    [InlineData("{ \"bundles\": [ { \"name\": [] } ] }", "line 1: \"name\" must be a string, not a list")]
    [InlineData("{ \"bundles\": [ { \"files\": \"UI/**\" } ] }", "line 1: \"files\" must be a list of strings, not a string")]
    [InlineData("{ \"bundles\": [ { \"dependencies\": [ null ] } ] }", "line 1: each item of \"dependencies\" must be a string, not null")]
    [InlineData("{ \"bundles\": [ { \"initLuas\": \"yes\" } ] }", "line 1: \"initLuas\" must be true or false, not a string")]
    [InlineData("{ \"bundles\": [\n", "line 2: not valid JSON (")]
    [InlineData("{ \"version\": \"1\" } x", "line 1: not valid JSON (")]
    [InlineData("{ 'version': \"1\" }", "line 1: not valid JSON (")]
    public void A_mistake_is_one_line_naming_the_file_the_line_and_what_is_wrong(string json, string expected)
    {
        var error = Assert.Throws<ContentException>(() => Read(json));

        // Read passes only bytes, so the file name in the message comes from the reader itself and
        // not from a path.
        Assert.StartsWith("bundles.json: " + expected, error.Message, StringComparison.Ordinal);
        // Holds even where the JSON has line breaks, so the error can be shown as a single line.
        Assert.DoesNotContain('\n', error.Message);
    }
}
