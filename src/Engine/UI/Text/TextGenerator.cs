using System.Text;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// Lays out a text in a rectangle: line breaking (between words for Latin text, between any two CJK characters),
/// alignment, truncation and best fit. What <see cref="PreferredHeight"/> reports is the height of the lines drawn
/// when nothing is truncated, so texts can be fitted by measuring.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>Glyphs placed at most per text; the rest of a huge text is measured but not drawn.</summary>
    public const int MaxGlyphs = 16384;

    private readonly List<TextLine> lines = [];
    private readonly List<TextCharacter> characters = [];
    private readonly List<GlyphQuad> quads = [];
    private readonly List<(int Start, int End)> breaks = [];

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>Every character of the text that was laid out, in order.</summary>
    public IReadOnlyList<TextCharacter> Characters => characters;

    /// <summary>The glyphs to draw.</summary>
    public IReadOnlyList<GlyphQuad> Quads => quads;

    /// <summary>The font size used (the best fit when asked for).</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>Height of every line of the text, truncation aside.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Lines laid out but below a truncating rectangle's bottom.</summary>
    public int TruncatedLineCount { get; private set; }

    /// <summary>True when the glyph cap cut the drawing short.</summary>
    public bool HitGlyphCap { get; private set; }

    /// <summary>Height that all the lines of a text take with these settings (wrapping at the extents' width when set to wrap).</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, settings, placeGlyphs: false);
        return PreferredHeight;
    }

    /// <summary>Width of the widest line of a text without wrapping.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, settings, placeGlyphs: false);
        return PreferredWidth;
    }

    /// <summary>Lays the text out; the results are in the properties until the next call.</summary>
    public void Populate(string? text, TextGenerationSettings settings) => Populate(text, settings, placeGlyphs: true);

    private void Populate(string? text, TextGenerationSettings settings, bool placeGlyphs)
    {
        lines.Clear();
        characters.Clear();
        quads.Clear();
        PreferredHeight = PreferredWidth = 0;
        TruncatedLineCount = 0;
        HitGlyphCap = false;
        var font = settings.Font ?? Font.Default;
        var size = settings.ResizeForBestFit ? BestFit(text, settings, font) : settings.FontSize;
        FontSizeUsed = size;
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return;
        }
        var atlas = font.AtlasFor(size);
        atlas.Prepare(text);
        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(0, settings.Extents.X) : float.PositiveInfinity;
        BreakLines(text, atlas, wrapWidth);
        var step = size * Math.Max(0, settings.LineSpacing);
        PreferredHeight = breaks.Count == 0 ? 0 : size + (breaks.Count - 1) * step;
        var visible = breaks.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            visible = 0;
            while (visible < breaks.Count && size + visible * step <= settings.Extents.Y + 0.01f)
            {
                visible++;
            }
            TruncatedLineCount = breaks.Count - visible;
        }
        var drawnHeight = visible == 0 ? 0 : size + (visible - 1) * step;
        var (column, row) = ((int)settings.Alignment % 3, (int)settings.Alignment / 3);
        var top = row switch { 0 => 0f, 1 => (settings.Extents.Y - drawnHeight) / 2f, _ => settings.Extents.Y - drawnHeight };
        for (var i = 0; i < breaks.Count; i++)
        {
            var (start, end) = breaks[i];
            var width = Measure(text, start, end, atlas, trimEnd: true);
            PreferredWidth = Math.Max(PreferredWidth, width);
            if (i >= visible)
            {
                continue;
            }
            var lineTop = top + i * step;
            var left = column switch { 0 => 0f, 1 => (settings.Extents.X - width) / 2f, _ => settings.Extents.X - width };
            lines.Add(new TextLine(start, end - start, width, lineTop));
            if (placeGlyphs)
            {
                PlaceLine(text, start, end, left, lineTop, i, atlas);
            }
        }
    }

    private void PlaceLine(string text, int start, int end, float x, float top, int line, GlyphAtlas atlas)
    {
        for (var index = start; index < end;)
        {
            var rune = Rune.GetRuneAt(text, index);
            var glyph = Advance(rune.Value, atlas);
            characters.Add(new TextCharacter(index, x, glyph.Advance, line));
            if (glyph.HasPicture)
            {
                if (quads.Count < MaxGlyphs)
                {
                    quads.Add(new GlyphQuad(new RectF(x + glyph.OffsetX, top + glyph.OffsetY, glyph.Width, glyph.Height), glyph.Uv, glyph.Page!));
                }
                else
                {
                    HitGlyphCap = true;
                }
            }
            x += glyph.Advance;
            index += rune.Utf16SequenceLength;
        }
    }

    /// <summary>Splits the text into lines [start, end) that fit the width; a line break character ends a line.</summary>
    private void BreakLines(string text, GlyphAtlas atlas, float wrapWidth)
    {
        breaks.Clear();
        var lineStart = 0;
        var x = 0f;
        var breakAt = -1;
        var previousWide = false;
        for (var index = 0; index < text.Length;)
        {
            var rune = Rune.GetRuneAt(text, index);
            var length = rune.Utf16SequenceLength;
            var codepoint = rune.Value;
            if (codepoint == '\n')
            {
                breaks.Add((lineStart, index));
                index += length;
                lineStart = index;
                x = 0;
                breakAt = -1;
                previousWide = false;
                continue;
            }
            var advance = Advance(codepoint, atlas).Advance;
            var wide = IsWide(codepoint);
            if (codepoint == ' ')
            {
                x += advance;
                index += length;
                breakAt = index;
                previousWide = false;
                continue;
            }
            if ((wide || previousWide) && index > lineStart && !IsClosingPunctuation(codepoint))
            {
                breakAt = index;
            }
            if (x + advance > wrapWidth && index > lineStart)
            {
                var end = breakAt > lineStart ? breakAt : index;
                breaks.Add((lineStart, end));
                lineStart = end;
                while (lineStart < index && text[lineStart] == ' ')
                {
                    lineStart++;
                }
                x = Measure(text, lineStart, index, atlas, trimEnd: false);
                breakAt = -1;
            }
            x += advance;
            index += length;
            previousWide = wide;
        }
        breaks.Add((lineStart, text.Length));
    }

    private static float Measure(string text, int start, int end, GlyphAtlas atlas, bool trimEnd)
    {
        if (trimEnd)
        {
            while (end > start && text[end - 1] == ' ')
            {
                end--;
            }
        }
        var width = 0f;
        for (var index = start; index < end;)
        {
            var rune = Rune.GetRuneAt(text, index);
            width += Advance(rune.Value, atlas).Advance;
            index += rune.Utf16SequenceLength;
        }
        return width;
    }

    private static Glyph Advance(int codepoint, GlyphAtlas atlas) =>
        codepoint < 32 ? default : atlas.Get(codepoint);

    private int BestFit(string? text, TextGenerationSettings settings, Font font)
    {
        var probe = settings with { ResizeForBestFit = false, VerticalOverflow = VerticalWrapMode.Overflow };
        int lo = Math.Max(1, settings.MinSize), hi = Math.Max(lo, settings.MaxSize), best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            Populate(text, probe with { FontSize = mid, Font = font }, placeGlyphs: false);
            var fits = PreferredHeight <= settings.Extents.Y &&
                       (settings.HorizontalOverflow == HorizontalWrapMode.Wrap || PreferredWidth <= settings.Extents.X);
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    /// <summary>CJK ideographs, kana, hangul and full-width forms: a line may break before or after any of them.</summary>
    public static bool IsWide(int codepoint) => codepoint is
        >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or
        >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    // A line does not start with these.
    private static bool IsClosingPunctuation(int codepoint) => codepoint is
        '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '》' or '〉' or '】' or '…' or
        ',' or '.' or '!' or '?' or ';' or ':' or ')';
}
