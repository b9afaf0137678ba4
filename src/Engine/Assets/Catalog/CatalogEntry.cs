using System.Text.Json.Nodes;

namespace LanternKit.Engine.Assets.Catalog;

/// <summary>One asset of a bundle: its name, its kind, the node holding its bytes and kind-specific metadata.</summary>
public sealed record CatalogEntry(string Name, string Kind, string Node, JsonObject? Metadata = null)
{
    /// <summary>A metadata string, or null when absent or not a string.</summary>
    public string? GetMetadataString(string key) =>
        Metadata?[key] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
}
