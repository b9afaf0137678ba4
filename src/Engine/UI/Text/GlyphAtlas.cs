using LanternKit.Engine.Backends;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised on the CPU when first needed (the glyph rasteriser works
/// without a window) and packed into atlas pages, so measuring is identical headless and in the window.
/// </summary>
public sealed class GlyphAtlas
{
    private const int PageSize = 1024;

    // A size's first page is small and each later one twice as large, up to PageSize: most sizes show a few dozen
    // glyphs, and a page is a whole texture here and in the GL driver (a 1024² page is 4 MiB in each).
    private const int FirstPageSize = 256;
    private const int Padding = 1;
    private const int SolidBlock = 4;

    private readonly Font font;
    private readonly Dictionary<int, Glyph> glyphs = [];
    private readonly List<Texture> pages = [];
    private readonly List<int> missing = [];
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    internal GlyphAtlas(Font font, int pixelSize)
    {
        this.font = font;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }

    /// <summary>Height of a line box: glyph offsets count from its top.</summary>
    public float LineHeight => PixelSize;

    public IReadOnlyList<Texture> Pages => pages;

    /// <summary>Glyphs rasterised so far.</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>Rasterises, in one pass, the glyphs of <paramref name="text"/> not yet in the atlas.</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (!glyphs.ContainsKey(codepoint) && !missing.Contains(codepoint) && codepoint >= 32)
            {
                missing.Add(codepoint);
            }
        }
        if (missing.Count > 0)
        {
            Rasterise(missing);
        }
    }

    /// <summary>The glyph of a codepoint (rasterised now if needed); a codepoint the font lacks gets its "?" or a blank box.</summary>
    public Glyph Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var glyph))
        {
            return glyph;
        }
        missing.Clear();
        missing.Add(codepoint);
        Rasterise(missing);
        return glyphs[codepoint];
    }

    private void Rasterise(List<int> codepoints)
    {
        var points = font.IsFallback ? null : codepoints.ToArray();
        if (points is null || MediaCodecs.Glyphs.Rasterise(font.Data, PixelSize, points) is not { } rasterised)
        {
            foreach (var codepoint in codepoints)
            {
                glyphs[codepoint] = Blank(codepoint);
            }
            return;
        }
        for (var i = 0; i < points.Length; i++)
        {
            var info = rasterised[i];
            var codepoint = points[i];
            // A glyph the font lacks comes without advance and picture.
            if (info.Advance == 0 && info.Width * info.Height == 0 && codepoint != '?')
            {
                glyphs[codepoint] = Get('?') with { Codepoint = codepoint };
                continue;
            }
            glyphs[codepoint] = Pack(codepoint, info);
        }
    }

    // Each page starts with a small white block, so plain fills between texts can draw from the same page; the glyph
    // that opens it goes beside the block.
    private Texture NewPage(int width, int height)
    {
        var side = pages.Count == 0 ? FirstPageSize : Math.Min(PageSize, pages[^1].Width * 2);
        while (side < PageSize && (SolidBlock + Padding + width + Padding > side || height + Padding > side))
        {
            side *= 2;
        }
        var page = new Texture(side, side, $"{font.Name} {PixelSize}px atlas {pages.Count}");
        for (var y = 0; y < SolidBlock; y++)
        {
            page.Pixels.AsSpan(y * side * 4, SolidBlock * 4).Fill(255);
        }
        page.SolidUv = new System.Numerics.Vector2(SolidBlock / 2f / side, SolidBlock / 2f / side);
        return page;
    }

    private Glyph Blank(int codepoint) => new(codepoint, codepoint == ' ' ? PixelSize / 4f : PixelSize / 2f, 0, 0, 0, 0, null, default);

    private Glyph Pack(int codepoint, RasterisedGlyph info)
    {
        var width = info.Width;
        var height = info.Height;
        var glyph = new Glyph(codepoint, info.Advance, info.OffsetX, info.OffsetY, width, height, null, default);
        if (width <= 0 || height <= 0 || info.Alpha.Length < width * height || codepoint == ' ')
        {
            return glyph with { Width = 0, Height = 0 };
        }
        if (SolidBlock + Padding + width + Padding > PageSize || height + Padding > PageSize)
        {
            return glyph with { Width = 0, Height = 0 };
        }
        var side = pages.Count == 0 ? 0 : pages[^1].Width;
        if (shelfX + width + Padding > side)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (pages.Count == 0 || shelfY + height + Padding > side || width + Padding > side)
        {
            pages.Add(NewPage(width, height));
            side = pages[^1].Width;
            shelfY = 0;
            shelfX = SolidBlock + Padding;
            shelfHeight = SolidBlock + Padding;
        }
        var page = pages[^1];
        var alpha = info.Alpha;
        var pixels = page.Pixels;
        for (var y = 0; y < height; y++)
        {
            var row = ((shelfY + y) * side + shelfX) * 4;
            for (var x = 0; x < width; x++)
            {
                var offset = row + x * 4;
                pixels[offset] = pixels[offset + 1] = pixels[offset + 2] = 255;
                pixels[offset + 3] = alpha[y * width + x];
            }
        }
        page.MarkChanged();
        var uv = new RectF((float)shelfX / side, (float)shelfY / side, (float)width / side, (float)height / side);
        shelfX += width + Padding;
        shelfHeight = Math.Max(shelfHeight, height + Padding);
        return glyph with { Page = page, Uv = uv };
    }
}
