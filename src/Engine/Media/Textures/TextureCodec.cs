using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Readers;
using Raylib_cs;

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
    public static unsafe byte[] EncodePng(Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        fixed (byte* fileType = ".png\0"u8)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            int size;
            var data = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (data == null || size <= 0)
            {
                throw new InvalidOperationException($"PNG encoding of {texture} failed");
            }
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
    }
}
