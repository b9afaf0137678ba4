using LanternKit.Engine.Animation;
using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads an animation controller node (parameters, layers, states as JSON); its states' clips are found by name like other references.</summary>
public sealed class AnimatorControllerReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(AnimatorController);

    public object Read(AssetReadContext context) =>
        context.ParseText("animation controller", json =>
            AnimatorController.FromJson(json, clip => context.LoadReferencedAsset(clip, typeof(AnimationClip)) as AnimationClip));
}
