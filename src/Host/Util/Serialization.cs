using System.Text.Json.Serialization;

namespace GameLogic;

/// <summary>A serialisable holder of a list, for JSON that must be an object rather than a bare array.</summary>
[Serializable]
public sealed class Serialization<T>
{
    public Serialization()
    {
    }

    public Serialization(List<T> target) => this.target = target;

    [JsonInclude]
    public List<T> target = [];

    public List<T> ToList() => target;
}

/// <summary>A serialisable holder of a map, kept as parallel key and value lists while serialised.</summary>
[Serializable]
public sealed class Serialization<TKey, TValue> where TKey : notnull
{
    public Serialization()
    {
    }

    public Serialization(Dictionary<TKey, TValue> target) => this.target = target;

    [JsonInclude]
    public List<TKey> keys = [];

    [JsonInclude]
    public List<TValue> values = [];

    [JsonIgnore]
    public Dictionary<TKey, TValue> target = [];

    public Dictionary<TKey, TValue> ToDictionary() => target;

    /// <summary>Fills the key and value lists from the map.</summary>
    public void OnBeforeSerialize()
    {
        keys = [.. target.Keys];
        values = [.. target.Values];
    }

    /// <summary>Rebuilds the map from the key and value lists (pairs beyond the shorter list are dropped).</summary>
    public void OnAfterDeserialize()
    {
        target = new Dictionary<TKey, TValue>(Math.Min(keys.Count, values.Count));
        for (var i = 0; i < Math.Min(keys.Count, values.Count); i++)
        {
            target[keys[i]] = values[i];
        }
    }
}
