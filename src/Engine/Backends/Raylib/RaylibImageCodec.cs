/*
 * Decodes PNG or JPEG bytes into tightly packed 8-bit RGBA and encodes such pixels as PNG, wholly
 * in memory. Both directions pin the caller's span for the native call, copy the result into a
 * managed array and release raylib's buffer in a finally block. A null result means that raylib
 * produced no usable output.
 */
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
        // raylib reads the type as a C string, hence the explicit terminator; every format except
        // Png is passed as JPEG.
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
            var pixelCount = image.Width * image.Height;
            var rgba = new byte[pixelCount * 4];
            if (image.Format == PixelFormat.UncompressedR8G8B8)
            {
                // Pictures without alpha (JPEG, most backgrounds): raylib's own conversion goes through floats and
                // took most of a 540×960 picture's decode on the first screen.
                AddOpaqueAlpha(new ReadOnlySpan<byte>(image.Data, pixelCount * 3), rgba);
            }
            else
            {
                // Converts in place and may replace the pixel buffer, so image.Data is read only
                // afterwards and the finally block unloads the updated image.
                RaylibApi.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            }
            return new DecodedImage(image.Width, image.Height, rgba);
        }
        finally
        {
            RaylibApi.UnloadImage(image);
        }
    }

    private static void AddOpaqueAlpha(ReadOnlySpan<byte> rgb, Span<byte> rgba)
    {
        // Three bytes in, four out: the second pixel reads bytes 3 to 5 and fills 4 to 7.
        for (int from = 0, to = 0; from < rgb.Length; from += 3, to += 4)
        {
            rgba[to] = rgb[from];
            rgba[to + 1] = rgb[from + 1];
            rgba[to + 2] = rgb[from + 2];
            rgba[to + 3] = 255;
        }
    }

    public unsafe byte[]? EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* pixels = rgba)
        fixed (byte* fileType = ".png\0"u8)
        {
            // This image only borrows the pinned pixels, so it must not be unloaded; only the
            // encoded buffer is raylib's to free.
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
