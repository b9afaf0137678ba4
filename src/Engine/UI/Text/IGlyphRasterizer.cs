namespace LanternKit.Engine.UI;

/// <summary>Rasterises glyphs of a TrueType or OpenType font to alpha bitmaps on the CPU, so measuring needs no window.</summary>
public interface IGlyphRasterizer
{
    /// <summary>One glyph per codepoint, in order, at <paramref name="pixelSize"/>; null when the font cannot be read.</summary>
    /// <remarks>A codepoint the font lacks comes back with no advance and an empty bitmap.</remarks>
    RasterisedGlyph[]? Rasterise(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints);
}

/// <summary>A glyph's metrics in pixels and its coverage bitmap (one alpha byte per pixel, top row first; empty for none).</summary>
public readonly record struct RasterisedGlyph(int Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Alpha);
