using LanternKit.Engine.Media.Textures;

namespace LanternKit.Host.Tests.Services;

/// <summary>Small PNG pictures made on the spot, each with its own size so a test can tell them apart.</summary>
internal static class TestPictures
{
    public static byte[] Png(int width, int height)
    {
        using var texture = new Texture(width, height);
        for (var i = 0; i < texture.Pixels.Length; i++)
            texture.Pixels[i] = (byte)(i * 7);
        return TextureCodec.EncodePng(texture);
    }
}
