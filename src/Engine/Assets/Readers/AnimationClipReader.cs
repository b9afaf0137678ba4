using System.Text;
using System.Text.Json;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads an animation clip node (its curves and events as JSON).</summary>
public sealed class AnimationClipReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(AnimationClip);

    public object Read(AssetReadContext context)
    {
        try
        {
            return AnimationClip.FromJson(Encoding.UTF8.GetString(context.ReadBytes()));
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new ArchiveFormatException($"animation clip \"{context.Entry.Name}\" is damaged: {ex.Message}", ex);
        }
    }
}
