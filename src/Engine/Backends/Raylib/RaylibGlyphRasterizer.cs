/*
 * Turns font bytes into one alpha bitmap with metrics per requested codepoint: raylib fills an
 * unmanaged array, which is copied into managed glyphs in codepoint order and then freed.
 */
using LanternKit.Engine.UI;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>Glyphs through raylib's font loader (stb_truetype), which rasterises on the CPU without a window.</summary>
internal sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public unsafe RasterisedGlyph[]? Rasterise(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        RaylibLog.EnsureChosen();
        GlyphInfo* infos;
        fixed (byte* data = fontData)
        fixed (int* codes = codepoints)
        {
            infos = RaylibApi.LoadFontData(data, fontData.Length, pixelSize, codes, codepoints.Length, FontType.Default);
        }
        if (infos == null)
        {
            return null;
        }
        try
        {
            var glyphs = new RasterisedGlyph[codepoints.Length];
            for (var i = 0; i < glyphs.Length; i++)
            {
                var info = infos[i];
                var image = info.Image;
                // The loader gives one byte per pixel, so a 10×12 glyph copies 120 bytes. A glyph
                // without pixels gets an empty array but keeps its slot and advance.
                var alpha = image.Data == null || image.Width <= 0 || image.Height <= 0
                    ? []
                    : new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
                glyphs[i] = new RasterisedGlyph(info.AdvanceX, info.OffsetX, info.OffsetY, image.Width, image.Height, alpha);
            }
            return glyphs;
        }
        finally
        {
            // Frees each glyph's image along with the array, so the count must match the one
            // loaded.
            RaylibApi.UnloadFontData(infos, codepoints.Length);
        }
    }
}
