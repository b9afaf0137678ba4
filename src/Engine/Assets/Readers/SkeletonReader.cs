using LanternKit.Engine.Animation;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads a skeleton node (its JSON) and finds the sprite of every attachment it names, in its bundle or the bundles it depends on.</summary>
public sealed class SkeletonReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(SkeletonGraphicAsset);

    public object Read(AssetReadContext context)
    {
        var name = context.Entry.Name;
        var (authored, data) = context.ParseText("skeleton", json =>
        {
            var parsed = SkeletonDataAsset.Parse(json);
            return (parsed, new SkeletonData(parsed));
        });
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var attachment in SkeletonGraphicAsset.AttachmentNames(authored))
        {
            sprites[attachment] = context.LoadReferencedAsset(attachment, typeof(Sprite)) as Sprite
                ?? throw new ArchiveFormatException($"skeleton \"{name}\" shows sprite \"{attachment}\", which neither its bundle nor its dependencies have");
        }
        return new SkeletonGraphicAsset(data, sprites);
    }
}
