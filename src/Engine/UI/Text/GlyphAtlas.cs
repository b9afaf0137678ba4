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
    // A screen's texts use a few dozen glyphs of each size: the first page is small, so the first frame does not
    // upload a mostly empty 4 MB page per font size; each further page doubles, up to the largest.
    private const int FirstPageSize = 256;
    private const int LargestPageSize = 1024;
    private const int Padding = 1;
    private const int SolidBlock = 4;

    private readonly Font font;
    private readonly Dictionary<int, Glyph> glyphs = [];
    private readonly List<Texture> pages = [];
    private readonly List<int> missing = [];
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private int pageSize;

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

    // Each page starts with a small white block, so plain fills between texts can draw from the same page.
    private void AddPage(int size)
    {
        var page = new Texture(size, size, $"{font.Name} {PixelSize}px atlas {pages.Count}");
        for (var y = 0; y < SolidBlock; y++)
        {
            page.Pixels.AsSpan(y * size * 4, SolidBlock * 4).Fill(255);
        }
        page.SolidUv = new System.Numerics.Vector2(SolidBlock / 2f / size, SolidBlock / 2f / size);
        pages.Add(page);
        pageSize = size;
        shelfY = 0;
        shelfX = SolidBlock + Padding;
        shelfHeight = SolidBlock + Padding;
    }

    // The next page's size: double the last one's (the first is small), and large enough for the glyph beside the
    // solid block.
    private int NextPageSize(int width, int height)
    {
        var size = pages.Count == 0 ? FirstPageSize : Math.Min(pageSize * 2, LargestPageSize);
        while (size < LargestPageSize && (SolidBlock + Padding + width + Padding > size || height + Padding > size))
        {
            size *= 2;
        }
        return size;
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
        if (SolidBlock + Padding + width + Padding > LargestPageSize || height + Padding > LargestPageSize)
        {
            return glyph with { Width = 0, Height = 0 };
        }
        if (pages.Count > 0 && shelfX + width + Padding > pageSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (pages.Count == 0 || shelfY + height + Padding > pageSize || shelfX + width + Padding > pageSize)
        {
            AddPage(NextPageSize(width, height));
        }
        var page = pages[^1];
        var alpha = info.Alpha;
        var pixels = page.Pixels;
        for (var y = 0; y < height; y++)
        {
            var row = ((shelfY + y) * pageSize + shelfX) * 4;
            for (var x = 0; x < width; x++)
            {
                var offset = row + x * 4;
                pixels[offset] = pixels[offset + 1] = pixels[offset + 2] = 255;
                pixels[offset + 3] = alpha[y * width + x];
            }
        }
        page.MarkChanged();
        var uv = new RectF((float)shelfX / pageSize, (float)shelfY / pageSize, (float)width / pageSize, (float)height / pageSize);
        shelfX += width + Padding;
        shelfHeight = Math.Max(shelfHeight, height + Padding);
        return glyph with { Page = page, Uv = uv };
    }
}
