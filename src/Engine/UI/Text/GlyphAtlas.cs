using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.UI;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised on the CPU when first needed (raylib's font loader works
/// without a window) and packed into atlas pages, so measuring is identical headless and in the window.
/// </summary>
public sealed class GlyphAtlas
{
    private const int PageSize = 1024;
    private const int Padding = 1;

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

    private unsafe void Rasterise(List<int> codepoints)
    {
        if (font.IsFallback)
        {
            foreach (var codepoint in codepoints)
            {
                glyphs[codepoint] = Blank(codepoint);
            }
            return;
        }
        var points = codepoints.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = font.Data)
        fixed (int* codes = points)
        {
            infos = RaylibApi.LoadFontData(data, font.Data.Length, PixelSize, codes, points.Length, FontType.Default);
        }
        if (infos == null)
        {
            foreach (var codepoint in points)
            {
                glyphs[codepoint] = Blank(codepoint);
            }
            return;
        }
        try
        {
            for (var i = 0; i < points.Length; i++)
            {
                var info = infos[i];
                var codepoint = points[i];
                // The loader leaves a glyph the font lacks without advance and picture.
                if (info.AdvanceX == 0 && info.Image.Width * info.Image.Height == 0 && codepoint != '?')
                {
                    glyphs[codepoint] = Get('?') with { Codepoint = codepoint };
                    continue;
                }
                glyphs[codepoint] = Pack(codepoint, info);
            }
        }
        finally
        {
            RaylibApi.UnloadFontData(infos, points.Length);
        }
    }

    private Glyph Blank(int codepoint) => new(codepoint, codepoint == ' ' ? PixelSize / 4f : PixelSize / 2f, 0, 0, 0, 0, null, default);

    private unsafe Glyph Pack(int codepoint, GlyphInfo info)
    {
        var width = info.Image.Width;
        var height = info.Image.Height;
        var glyph = new Glyph(codepoint, info.AdvanceX, info.OffsetX, info.OffsetY, width, height, null, default);
        if (width <= 0 || height <= 0 || info.Image.Data == null || codepoint == ' ')
        {
            return glyph with { Width = 0, Height = 0 };
        }
        if (width + Padding > PageSize || height + Padding > PageSize)
        {
            return glyph with { Width = 0, Height = 0 };
        }
        if (shelfX + width + Padding > PageSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (pages.Count == 0 || shelfY + height + Padding > PageSize)
        {
            pages.Add(new Texture(PageSize, PageSize, $"{font.Name} {PixelSize}px atlas {pages.Count}"));
            shelfX = shelfY = shelfHeight = 0;
        }
        var page = pages[^1];
        var alpha = (byte*)info.Image.Data;
        var pixels = page.Pixels;
        for (var y = 0; y < height; y++)
        {
            var row = ((shelfY + y) * PageSize + shelfX) * 4;
            for (var x = 0; x < width; x++)
            {
                var offset = row + x * 4;
                pixels[offset] = pixels[offset + 1] = pixels[offset + 2] = 255;
                pixels[offset + 3] = alpha[y * width + x];
            }
        }
        page.MarkChanged();
        var uv = new RectF((float)shelfX / PageSize, (float)shelfY / PageSize, (float)width / PageSize, (float)height / PageSize);
        shelfX += width + Padding;
        shelfHeight = Math.Max(shelfHeight, height + Padding);
        return glyph with { Page = page, Uv = uv };
    }
}
