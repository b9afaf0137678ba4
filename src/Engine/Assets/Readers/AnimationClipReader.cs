using LanternKit.Engine.Animation;
using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads an animation clip node (its curves and events as JSON).</summary>
public sealed class AnimationClipReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(AnimationClip);

    public object Read(AssetReadContext context) => context.ParseText("animation clip", AnimationClip.FromJson);
}
