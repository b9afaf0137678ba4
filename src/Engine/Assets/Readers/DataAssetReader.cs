using System.Text.Json;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>
/// Reads typed data assets from JSON; each data type is registered once under its full name. Fields that hold other
/// assets (clips, textures...) are stored as {"$asset": name} and resolved in the bundle being read.
/// </summary>
public sealed class DataAssetReader : IAssetReader
{
    /// <summary>The JSON form of data assets: public fields and properties under their own names, assets by name.</summary>
    public static JsonSerializerOptions SerializerOptions { get; } = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Converters = { new AssetReferenceConverter() },
    };

    readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    /// <summary>The name a data type is stored under in the catalog: the one its <see cref="DataAssetNameAttribute"/> gives, else its full name.</summary>
    public static string TypeNameOf(Type type) =>
        type.GetCustomAttributes(typeof(DataAssetNameAttribute), false) is [DataAssetNameAttribute named] ? named.Name : type.FullName ?? type.Name;

    /// <summary>The names of the data types registered so far.</summary>
    public IEnumerable<string> TypeNames => types.Keys;

    /// <summary>Makes a data type loadable from bundles under its full name.</summary>
    public void Register(Type type) => Register(type, TypeNameOf(type));

    /// <summary>Makes a data type loadable from bundles under <paramref name="name"/>, the name its catalog entries carry.</summary>
    public void Register(Type type, string name)
    {
        if (types.TryGetValue(name, out var known) && known != type)
            throw new InvalidOperationException($"data type name '{name}' is already taken by another type");
        types[name] = type;
    }

    public void Register<T>() => Register(typeof(T));

    public Type? AssetTypeOf(CatalogEntry entry) =>
        entry.GetMetadataString(AssetKinds.DataTypeKey) is { } name ? types.GetValueOrDefault(name) : null;

    public object Read(AssetReadContext context)
    {
        try
        {
            using var references = AssetReferenceConverter.Begin(context.Entry.Name, context.LoadReferencedAsset);
            return JsonSerializer.Deserialize(context.ReadBytes(), context.AssetType, SerializerOptions)
                ?? throw new ArchiveFormatException($"data asset '{context.Entry.Name}' is null");
        }
        catch (JsonException e)
        {
            throw new ArchiveFormatException($"data asset '{context.Entry.Name}' is not a valid {context.AssetType.Name}: {e.Message}", e);
        }
    }

    /// <summary>The stored JSON of a data asset.</summary>
    public static byte[] Serialize(object value) => JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), SerializerOptions);
}
