using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;

namespace LanternKit.Engine.Backends;

/// <summary>
/// The decoders the engine uses for pictures, sounds and glyphs. They hold no state and work without a window or a
/// running engine, so packing tools decode exactly as the game will.
/// </summary>
public static class MediaCodecs
{
    public static IImageCodec Images { get; } = new RaylibImageCodec();

    public static ISoundDecoder Sounds { get; } = new RaylibSoundDecoder();

    public static IGlyphRasterizer Glyphs { get; } = new RaylibGlyphRasterizer();
}
