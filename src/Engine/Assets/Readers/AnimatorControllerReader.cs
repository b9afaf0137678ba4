using System.Text;
using System.Text.Json;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads an animation controller node (parameters, layers, states as JSON); its states' clips are found by name like other references.</summary>
public sealed class AnimatorControllerReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(AnimatorController);

    public object Read(AssetReadContext context)
    {
        try
        {
            return AnimatorController.FromJson(Encoding.UTF8.GetString(context.ReadBytes()),
                clip => context.LoadReferencedAsset(clip, typeof(AnimationClip)) as AnimationClip);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new ArchiveFormatException($"animation controller \"{context.Entry.Name}\" is damaged: {ex.Message}", ex);
        }
    }
}
