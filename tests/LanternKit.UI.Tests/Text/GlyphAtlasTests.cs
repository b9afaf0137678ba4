using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

/// <summary>Glyphs packed into atlas pages that start small and grow, each glyph's picture where its coordinates say.</summary>
public class GlyphAtlasTests
{
    // CJK ideographs in order: enough to fill a 256 page and a 512 one at 40 px.
    private static readonly string ManyGlyphs = string.Concat(Enumerable.Range(0x4E00, 400).Select(c => (char)c));

    [Fact]
    public void Pages_start_at_256_and_double_up_to_1024_and_every_glyph_is_drawn_where_its_uv_points()
    {
        var atlas = new Font("atlas test", Font.Default.Data).AtlasFor(40);

        atlas.Prepare("中");
        Assert.Equal([256], atlas.Pages.Select(p => p.Width));
        atlas.Prepare(ManyGlyphs);

        var sides = atlas.Pages.Select(p => p.Width).ToArray();
        Assert.True(sides.Length >= 3, $"pages: {string.Join(", ", sides)}");
        Assert.Equal([256, 512, 1024], sides[..3]);
        Assert.All(sides[3..], side => Assert.Equal(1024, side));
        Assert.All(atlas.Pages, p => Assert.Equal(p.Width, p.Height));
        // Plain fills draw from the white block in each page's corner.
        Assert.All(atlas.Pages, p => Assert.Equal((255, 255), (p.GetPixel(1, 1).ToBytes().R, p.GetPixel(1, 1).ToBytes().A)));
        foreach (var c in ManyGlyphs)
        {
            var glyph = atlas.Get(c);
            Assert.NotNull(glyph.Page);
            var page = glyph.Page!;
            var x = (int)Math.Round(glyph.Uv.X * page.Width);
            var y = (int)Math.Round(glyph.Uv.Y * page.Height);
            Assert.Equal((glyph.Width, glyph.Height), ((int)Math.Round(glyph.Uv.Width * page.Width), (int)Math.Round(glyph.Uv.Height * page.Height)));
            Assert.True(x + glyph.Width <= page.Width && y + glyph.Height <= page.Height, $"{c} lies outside its {page.Width} page");
            var inked = false;
            for (var row = y; row < y + glyph.Height && !inked; row++)
            {
                for (var column = x; column < x + glyph.Width && !inked; column++)
                {
                    inked = page.GetPixel(column, row).ToBytes().A > 0;
                }
            }
            Assert.True(inked, $"{c} has no ink at its coordinates on a {page.Width} page");
        }
    }
}
