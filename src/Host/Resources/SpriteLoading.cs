using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Resources;

/// <summary>Sprites by logical asset name through the resources manager, for images the scripts fill.</summary>
internal static class SpriteLoading
{
    /// <summary>Loads a sprite in the background and gives it to the image when it arrives (if the image still exists).</summary>
    public static void LoadInto(string name, Image? image) =>
        ResourcesManager.Instance.LoadAssetAsync<Sprite>(name, (_, sprite) =>
        {
            if (sprite is not null && image is { IsDestroyed: false })
            {
                image.Sprite = sprite;
            }
        });
}
