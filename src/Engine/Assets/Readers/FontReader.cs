using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.UI;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads a TrueType node (or one font of a collection, by the metadata "index") as a font.</summary>
public sealed class FontReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(Font);

    public object Read(AssetReadContext context)
    {
        int index = context.Entry.Metadata?["index"] is JsonValue value && value.TryGetValue(out int i) && i >= 0 ? i : 0;
        return new Font(context.Entry.Name, context.ReadBytes(), index);
    }
}
