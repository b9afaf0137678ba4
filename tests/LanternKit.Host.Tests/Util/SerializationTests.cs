/*
 * Checks that Serialization carries a dictionary through System.Text.Json as two parallel lists,
 * "keys" and "values", and rebuilds it when read. Position pairs the entries, so both lists must
 * keep the same order.
 */
using System.Text.Json;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Util;

[Collection(nameof(SerializationTests))]
public class SerializationTests
{
    public static TheoryData<Dictionary<string, int>> Maps => new()
    {
        new Dictionary<string, int>(),
        new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 },
        new Dictionary<string, int> { ["long key with spaces"] = -5 },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_serializer_alone_fills_the_lists_and_rebuilds_the_map(Dictionary<string, int> map)
    {
        // No preparing call is made on the wrapper: serializing alone has to fill both lists from
        // the map, and an empty map must still give two empty lists.
        var json = JsonSerializer.Serialize(new Serialization<string, int>(map), DataAssetReader.SerializerOptions);
        using (var document = JsonDocument.Parse(json))
        {
            Assert.Equal(map.Keys, document.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetString()!));
            Assert.Equal(map.Values, document.RootElement.GetProperty("values").EnumerateArray().Select(v => v.GetInt32()));
        }
        var back = JsonSerializer.Deserialize<Serialization<string, int>>(json, DataAssetReader.SerializerOptions)!;
        Assert.Equal(map, back.ToDictionary());
    }

    [Fact]
    public void Pairs_beyond_the_shorter_list_are_dropped_when_read()
    {
        // "c" has no value at its position, so it is left out and reading does not fail.
        var back = JsonSerializer.Deserialize<Serialization<string, int>>("""{"keys":["a","b","c"],"values":[1,2]}""")!;
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, back.target);
    }
}
