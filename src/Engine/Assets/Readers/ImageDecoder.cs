using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Media.Textures;
using Raylib_cs;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Decodes PNG and JPEG nodes to RGBA textures with raylib's CPU-side image loader, which needs no window.</summary>
internal static class ImageDecoder
{
    public static unsafe Texture Decode(string name, byte[] bytes)
    {
        string type = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) ? ".png\0"
            : bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? ".jpg\0"
            : throw new ArchiveFormatException($"image \"{name}\" is neither PNG nor JPEG");
        Image image;
        fixed (byte* data = bytes)
        fixed (byte* fileType = System.Text.Encoding.ASCII.GetBytes(type))
            image = Raylib.LoadImageFromMemory((sbyte*)fileType, data, bytes.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new ArchiveFormatException($"image \"{name}\" cannot be decoded (damaged or truncated)");
        try
        {
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new Texture(image.Width, image.Height, rgba, name);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
