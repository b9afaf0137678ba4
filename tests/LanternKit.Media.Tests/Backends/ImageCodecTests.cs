using LanternKit.Engine.Backends;
using LanternKit.Engine.Media.Textures;
using Raylib_cs;

namespace LanternKit.Media.Tests.Backends;

/// <summary>PNG pictures of each channel layout decode to the same RGBA pixels, opaque where the file has no alpha.</summary>
public sealed class ImageCodecTests
{
    private const int Width = 3;
    private const int Height = 2;

    // Per pixel, as stored in the file for each layout, and the RGBA it must decode to.
    public static TheoryData<PixelFormat, byte[], byte[]> Layouts => new()
    {
        {
            PixelFormat.UncompressedR8G8B8,
            [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30, 0, 0, 0, 255, 255, 255],
            [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 255, 0, 0, 0, 255, 255, 255, 255, 255]
        },
        {
            PixelFormat.UncompressedR8G8B8A8,
            [255, 0, 0, 0, 0, 255, 0, 128, 0, 0, 255, 255, 10, 20, 30, 40, 0, 0, 0, 0, 255, 255, 255, 255],
            [255, 0, 0, 0, 0, 255, 0, 128, 0, 0, 255, 255, 10, 20, 30, 40, 0, 0, 0, 0, 255, 255, 255, 255]
        },
        {
            PixelFormat.UncompressedGrayscale,
            [0, 64, 128, 192, 255, 7],
            [0, 0, 0, 255, 64, 64, 64, 255, 128, 128, 128, 255, 192, 192, 192, 255, 255, 255, 255, 255, 7, 7, 7, 255]
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_png_decodes_to_its_pixels_as_rgba(PixelFormat layout, byte[] stored, byte[] expected)
    {
        var png = Png(layout, stored);

        var image = MediaCodecs.Images.Decode(png, PictureFormat.Png);

        Assert.NotNull(image);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        Assert.Equal(expected, image.Rgba);
    }

    [Fact]
    public void A_truncated_png_decodes_to_nothing()
    {
        var png = Png(PixelFormat.UncompressedR8G8B8, new byte[Width * Height * 3]);

        Assert.Null(MediaCodecs.Images.Decode(png.AsSpan(0, png.Length / 2), PictureFormat.Png));
    }

    // The file is written by raylib's PNG writer, which keeps the layout's channel count.
    private static unsafe byte[] Png(PixelFormat layout, byte[] stored)
    {
        fixed (byte* pixels = stored)
        fixed (byte* fileType = ".png\0"u8)
        {
            var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = layout };
            int size;
            var data = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            Assert.True(data != null && size > 0, "raylib wrote no PNG");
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
