/*
 * Chooses the codec format from a node's leading bytes, then wraps the decoded RGBA pixels in a
 * texture that carries the asset's name.
 */
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Backends;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Decodes PNG and JPEG nodes to RGBA textures with the engine's picture codec, which needs no window.</summary>
internal static class ImageDecoder
{
    public static Texture Decode(string name, byte[] bytes)
    {
        // Only the content decides, not the name: PNG must open with 89 50 4E 47, JPEG with FF D8
        // FF. An array too short for either throws.
        var format = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) ? PictureFormat.Png
            : bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? PictureFormat.Jpeg
            : throw new ArchiveFormatException($"image \"{name}\" is neither PNG nor JPEG");
        var image = MediaCodecs.Images.Decode(bytes, format)
            ?? throw new ArchiveFormatException($"image \"{name}\" cannot be decoded (damaged or truncated)");
        return new Texture(image.Width, image.Height, image.Rgba, name);
    }
}
