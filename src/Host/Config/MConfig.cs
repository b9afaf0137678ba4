using System.Text.Json;
using System.Text.Json.Nodes;

namespace LanternKit.Host.Config;

/// <summary>The "config.txt" document: a JSON object looked up and changed by dotted key paths; lookups never create keys.</summary>
public sealed class MConfig
{
    /// <summary>The document, or null when the text was not a JSON object.</summary>
    public JsonObject? info;

    public MConfig(string? json)
    {
        info = JsonText.ParseObject(json);
    }

    public string ToJson() => info?.ToJsonString() ?? "null";

    /// <summary>The string at a dotted path, or null when a key is missing, a step is not an object, or the leaf is not a string.</summary>
    public string? GetInfo(string path)
    {
        var (parent, key) = Walk(path);
        return parent is not null && parent.TryGetPropertyValue(key, out var node) ? JsonText.AsString(node) : null;
    }

    /// <summary>Replaces the value at a dotted path when that key already exists; otherwise changes nothing.</summary>
    public void SetInfo(string path, string? value)
    {
        var (parent, key) = Walk(path);
        if (parent is not null && parent.ContainsKey(key))
        {
            parent[key] = value;
        }
    }

    public void RemoveInfo(string path)
    {
        var (parent, key) = Walk(path);
        parent?.Remove(key);
    }

    /// <summary>The object holding the last segment and that segment, or a null object when the walk stops early.</summary>
    private (JsonObject? Parent, string Key) Walk(string path)
    {
        var segments = path.Split('.');
        var current = info;
        for (var i = 0; i < segments.Length - 1 && current is not null; i++)
        {
            current = current.TryGetPropertyValue(segments[i], out var next) ? next as JsonObject : null;
        }
        return (current, segments[^1]);
    }
}
