using System.Text.Json.Nodes;
using LanternKit.Host.Config;

namespace LanternKit.Host.Config;

/// <summary>One copy of the version file: a JSON object of which the host reads and writes string values.</summary>
public sealed class Version
{
    /// <summary>The document, or null when the text was not a JSON object.</summary>
    public JsonObject? info;

    public Version(string? json)
    {
        info = JsonText.ParseObject(json);
    }

    public string ToJson() => info?.ToJsonString() ?? "null";

    /// <summary>The value when the key exists and holds a string, else null.</summary>
    public string? GetInfo(string key) => info is not null && info.TryGetPropertyValue(key, out var node) ? JsonText.AsString(node) : null;

    /// <summary>Adds or replaces a value (null is stored as JSON null). A copy read without a table starts an empty one.</summary>
    public void SetInfo(string key, string? value)
    {
        info ??= new JsonObject();
        info[key] = value;
    }

    public void RemoveInfo(string key) => info?.Remove(key);
}
