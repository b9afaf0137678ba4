using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Host.Http;

/// <summary>Makes the sprite of a downloaded picture: the whole texture, pivot at the bottom-left corner.</summary>
internal static class DownloadedSprite
{
    /// <summary>The largest picture body downloaded; a longer answer fails instead of filling memory.</summary>
    public const long MaxPictureBytes = 16L * 1024 * 1024;

    public static Sprite Of(Texture texture) => new(texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero, default, texture.Name);
}
