using LanternKit.Engine.Media.Textures;

namespace LanternKit.Host.Http;

/// <summary>A cached downloaded picture: the hash of its address and its sprite.</summary>
public sealed class ImageDownloader(int code, Sprite sprite)
{
    public int code = code;
    public Sprite sprite = sprite;
}
