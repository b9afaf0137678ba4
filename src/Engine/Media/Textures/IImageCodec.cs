namespace LanternKit.Engine.Media.Textures;

/// <summary>Decodes PNG and JPEG bytes to RGBA pixels and encodes pixels as PNG, on the CPU and without a window.</summary>
public interface IImageCodec
{
    /// <summary>The picture's pixels, RGBA with the top row first; null when the bytes do not decode as <paramref name="format"/>.</summary>
    DecodedImage? Decode(ReadOnlySpan<byte> bytes, PictureFormat format);

    /// <summary>RGBA pixels (top row first) as a PNG file's bytes; null when encoding fails.</summary>
    byte[]? EncodePng(int width, int height, ReadOnlySpan<byte> rgba);
}

/// <summary>A decoded picture: its size and RGBA pixels, top row first.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>The picture file formats the engine reads.</summary>
public enum PictureFormat
{
    Png,
    Jpeg,
}
