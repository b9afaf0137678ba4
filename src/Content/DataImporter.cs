/*
 * Reads the wrapper object, resolves its type name through the asset readers, and
 * trial-deserializes the value before planning anything. The bundle is touched only when the
 * returned plan's callback runs, with the bytes and metadata captured here.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Content;

/// <summary>
/// Imports a typed data asset: a ".asset" file holding {"type": full type name, "data": the value}; the value is
/// checked against the registered type and stored as its JSON.
/// </summary>
internal sealed class DataImporter(AssetReaders readers) : IContentImporter
{
    public string Kind => AssetKinds.Data;

    public PlannedAsset Import(ContentFile file)
    {
        var wrapper = file.ReadJsonObject("a data asset is a JSON object with \"type\" and \"data\"");
        if (wrapper["type"] is not JsonValue typeValue || !typeValue.TryGetValue(out string? typeName) || wrapper["data"] is not JsonObject data)
            throw new ContentException($"{file.RelativePath}: a data asset needs a string \"type\" and an object \"data\"");

        var metadata = new JsonObject { [AssetKinds.DataTypeKey] = typeName };
        // Built only to ask the readers for the type; the plan carries the metadata, not this
        // entry.
        var entry = new CatalogEntry(file.AssetName, AssetKinds.Data, "", metadata);
        var type = readers.Data.AssetTypeOf(entry)
            ?? throw new ContentException($"{file.RelativePath}: unknown data type \"{typeName}\"");
        // Re-serialized, so the source file's whitespace is dropped, and the bytes checked below
        // are exactly those stored.
        byte[] json = Encoding.UTF8.GetBytes(data.ToJsonString());
        try
        {
            // The result is discarded: only a JsonException matters, and it becomes an error
            // naming the file.
            JsonSerializer.Deserialize(json, type, DataAssetReader.SerializerOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file.RelativePath}: \"data\" is not a valid {typeName}: {e.Message}");
        }
        // Cloned on each run because a JsonNode can have only one parent.
        return new PlannedAsset(file.AssetName, AssetKinds.Data, file.Folder, file.Extension,
            writer => writer.AddAsset(file.AssetName, AssetKinds.Data, json, (JsonObject)metadata.DeepClone()));
    }
}
