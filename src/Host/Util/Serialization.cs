using System.Text.Json.Serialization;

namespace LanternKit.Host.Util;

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

/// <summary>
/// A serialisable holder of a map, kept as parallel key and value lists while serialised: the JSON serializer fills
/// the lists from the map before it writes and rebuilds the map after it reads.
/// </summary>
[Serializable]
public sealed class Serialization<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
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

    void IJsonOnSerializing.OnSerializing() => OnBeforeSerialize();

    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();
}
