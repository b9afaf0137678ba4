/*
 * Carries a catalog node to and from JSON through a source-generated serializer context; its
 * strings and lists are nullable so that BundleCatalog.Parse, not the deserializer, rejects
 * missing ones.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace LanternKit.Engine.Assets.Catalog;

/// <summary>The stored JSON shape of a catalog node.</summary>
internal sealed class CatalogDocument
{
    /// <summary>
    /// A catalog without this key reads as 0, which Parse rejects because FormatVersion is 1.
    /// </summary>
    [JsonPropertyName("version")]
    public int Version { get; set; }

    [JsonPropertyName("bundle")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Bundle { get; set; }

    /// <summary>
    /// Serialize leaves the key out when there are no dependencies; Parse refuses null or empty
    /// elements.
    /// </summary>
    [JsonPropertyName("dependencies")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string?>? Dependencies { get; set; }

    /// <summary>
    /// Null makes Parse throw, while an empty list gives a catalog without assets.
    /// </summary>
    [JsonPropertyName("assets")]
    public List<Asset?>? Assets { get; set; }

    internal sealed class Asset
    {
        [JsonPropertyName("name")]
        public string? Name { get; set; }

        [JsonPropertyName("kind")]
        public string? Kind { get; set; }

        [JsonPropertyName("node")]
        public string? Node { get; set; }

        /// <summary>
        /// Parse hands this object to the entry uncopied; Serialize writes a deep clone.
        /// </summary>
        [JsonPropertyName("metadata")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public JsonObject? Metadata { get; set; }
    }
}

[JsonSerializable(typeof(CatalogDocument))]
internal sealed partial class CatalogJsonContext : JsonSerializerContext;
