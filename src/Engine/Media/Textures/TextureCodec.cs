using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Backends;

namespace LanternKit.Engine.Media.Textures;

/// <summary>Turns downloaded picture bytes (PNG or JPEG) into textures and textures back into PNG bytes, without a window.</summary>
public static class TextureCodec
{
    /// <summary>Decodes a PNG or JPEG; false with the reason when the bytes are not a picture.</summary>
    public static bool TryDecode(string name, byte[] bytes, out Texture? texture, out string error)
    {
        try
        {
            texture = ImageDecoder.Decode(name, bytes);
            error = "";
            return true;
        }
        catch (ArchiveFormatException ex)
        {
            texture = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The texture's pixels as a PNG file's bytes.</summary>
    public static byte[] EncodePng(Texture texture) =>
        MediaCodecs.Images.EncodePng(texture.Width, texture.Height, texture.Pixels.AsSpan(0, texture.Width * texture.Height * 4))
        ?? throw new InvalidOperationException($"PNG encoding of {texture} failed");
}
