using System.Text.Json;
using System.Text.Json.Nodes;

namespace LanternKit.Host.Config;

/// <summary>The lenient JSON reading that the host's small documents share: anything but an object reads as "no table".</summary>
internal static class JsonText
{
    /// <summary>
    /// A repeated member name is a parse error: read lazily it would throw on the first lookup instead, far from
    /// the file that caused it.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { AllowDuplicateProperties = false };

    public static JsonObject? ParseObject(string? json) => Parse(json) as JsonObject;

    /// <summary>The text as a JSON array, or null when it is empty, not JSON, repeats a member name, or is no array.</summary>
    public static JsonArray? ParseArray(string? json) => Parse(json) as JsonArray;

    /// <summary>The node's text when it is a JSON string, else null.</summary>
    public static string? AsString(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    private static JsonNode? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(json.TrimStart('\uFEFF'), documentOptions: DocumentOptions);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
