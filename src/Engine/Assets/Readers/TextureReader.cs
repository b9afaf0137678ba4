using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads a PNG or JPEG node as a texture.</summary>
public sealed class TextureReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(Texture);

    public object Read(AssetReadContext context) => ImageDecoder.Decode(context.Entry.Name, context.ReadBytes());
}
