using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads text and byte assets as <see cref="TextAsset"/>.</summary>
public sealed class TextAssetReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(TextAsset);

    public object Read(AssetReadContext context) => new TextAsset(context.Entry.Name, context.ReadBytes());
}
