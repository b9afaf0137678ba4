using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

/// <summary>Glyphs packed into atlas pages that start small and grow, each glyph's picture its own and where its coordinates say.</summary>
public class GlyphAtlasTests
{
    // Distinct CJK characters from the first one on: enough of them fill any page.
    private static string Characters(int first, int count) => string.Concat(Enumerable.Range(first, count).Select(c => (char)c));

    [Theory]
    [InlineData(22, 0x4E00, 20, new[] { 256 })] // a screen's texts of one size: one small page
    [InlineData(22, 0x4E00, 1500, new[] { 256, 512, 1024 })] // each further page doubles
    [InlineData(40, 0x4E00, 1600, new[] { 256, 512, 1024, 1024 })] // and stays at the largest
    [InlineData(400, 0x570B, 2, new[] { 512, 1024 })] // a glyph wider than the first page gets a page it fits in
    public void Pages_start_small_and_grow_and_every_glyph_keeps_its_own_picture(int pixelSize, int first, int count, int[] pageSizes)
    {
        Assert.False(Font.Default.IsFallback, "the UI font is missing (scripts/setup installs it)");
        var atlas = new Font("test", Font.Default.Data).AtlasFor(pixelSize);
        var text = Characters(first, count);
        atlas.Prepare(text);

        Assert.Equal(pageSizes, atlas.Pages.Select(page => page.Width));
        Assert.All(atlas.Pages, page => Assert.Equal(page.Width, page.Height));
        var glyphs = text.Select(c => atlas.Get(c)).ToArray();
        Assert.All(glyphs, glyph => Assert.True(glyph.HasPicture, $"U+{glyph.Codepoint:X4} has no picture"));
        foreach (var page in atlas.Pages)
        {
            var onPage = glyphs.Where(glyph => glyph.Page == page).Select(glyph => PixelRect(glyph, page.Width)).ToArray();
            Assert.NotEmpty(onPage);
            Assert.All(onPage, rect => Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.W <= page.Width && rect.Y + rect.H <= page.Height, $"{rect} leaves the page"));
            for (var i = 0; i < onPage.Length; i++)
            {
                for (var j = i + 1; j < onPage.Length; j++)
                {
                    Assert.False(Overlap(onPage[i], onPage[j]), $"{onPage[i]} and {onPage[j]} overlap");
                }
            }
            // The solid block in each page's corner, which plain fills draw from.
            Assert.Equal(255, page.Pixels[3]);
        }
        // Each picture is its glyph's: the same glyph in a fresh atlas of one page has the same pixels.
        var last = glyphs[^1];
        var alone = new Font("alone", Font.Default.Data).AtlasFor(pixelSize).Get(last.Codepoint);
        Assert.Equal(AlphaOf(alone), AlphaOf(last));
    }

    private static (int X, int Y, int W, int H) PixelRect(Glyph glyph, int size) =>
        ((int)MathF.Round(glyph.Uv.X * size), (int)MathF.Round(glyph.Uv.Y * size), glyph.Width, glyph.Height);

    private static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    private static byte[] AlphaOf(Glyph glyph)
    {
        var size = glyph.Page!.Width;
        var (x, y, width, height) = PixelRect(glyph, size);
        var alpha = new byte[width * height];
        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                alpha[row * width + column] = glyph.Page.Pixels[((y + row) * size + x + column) * 4 + 3];
            }
        }
        return alpha;
    }
}
