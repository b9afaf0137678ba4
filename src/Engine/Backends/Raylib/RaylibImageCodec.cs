using LanternKit.Engine.Media.Textures;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>Pictures through raylib's CPU-side image loader and exporter (stb_image), which need no window.</summary>
internal sealed class RaylibImageCodec : IImageCodec
{
    public unsafe DecodedImage? Decode(ReadOnlySpan<byte> bytes, PictureFormat format)
    {
        RaylibLog.EnsureChosen();
        Image image;
        fixed (byte* data = bytes)
        fixed (byte* fileType = format == PictureFormat.Png ? ".png\0"u8 : ".jpg\0"u8)
        {
            image = RaylibApi.LoadImageFromMemory((sbyte*)fileType, data, bytes.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }
        try
        {
            RaylibApi.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new DecodedImage(image.Width, image.Height, rgba);
        }
        finally
        {
            RaylibApi.UnloadImage(image);
        }
    }

    public unsafe byte[]? EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* pixels = rgba)
        fixed (byte* fileType = ".png\0"u8)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size;
            var data = RaylibApi.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (data == null || size <= 0)
            {
                return null;
            }
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                RaylibApi.MemFree(data);
            }
        }
    }
}
