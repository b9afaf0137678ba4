/*
 * Checks how `TextGenerator` breaks, measures, fits and aligns text. The tests call `Populate` and
 * then read the results left on the generator, such as `Lines`, `Quads` or `FontSizeUsed`, so
 * those describe the latest call. Widths are measured with the generator itself where the breaks
 * depend on glyph sizes, which keeps the tests free of hard-coded font metrics.
 */
using System.Numerics;
using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

public class TextGeneratorTests
{
    /// <summary>
    /// The default height of 1000 leaves ample room, so tests that vary only the width are not
    /// affected by truncation.
    /// </summary>
    private static TextGenerationSettings Settings(float width, float height = 1000, int size = 20) => new()
    {
        FontSize = size,
        Extents = new Vector2(width, height),
    };

    /// <summary>
    /// Cuts the lines out of the source text, so `text` must be the string last populated. Trimming
    /// removes the space or line break on which a line ended.
    /// </summary>
    private static string[] LinesOf(TextGenerator generator, string text) =>
        generator.Lines.Select(l => text.Substring(l.StartIndex, l.Length).TrimEnd()).ToArray();

    [Fact]
    public void Latin_breaks_between_words_and_a_word_longer_than_the_line_is_cut()
    {
        var generator = new TextGenerator();
        var settings = Settings(0);
        var wordWidth = generator.GetPreferredWidth("hello", settings);
        var text = "hello world hello";
        // One and a half word widths hold one word but not two, so each word gets its own line.
        generator.Populate(text, settings with { Extents = new Vector2(wordWidth * 1.5f, 1000) });
        Assert.Equal(["hello", "world", "hello"], LinesOf(generator, text));

        var longWord = "abcdefghijklmnopqrstuvwxyz";
        generator.Populate(longWord, settings with { Extents = new Vector2(wordWidth, 1000) });
        Assert.True(generator.Lines.Count > 1);
        // Joining the pieces must give the whole word back, which proves that cutting drops or
        // repeats no letter.
        Assert.Equal(longWord, string.Concat(LinesOf(generator, longWord)));
        Assert.All(generator.Lines, l => Assert.True(l.Width <= wordWidth + 0.01f));
    }

    [Fact]
    public void CJK_breaks_between_any_two_characters_but_not_before_closing_punctuation()
    {
        var generator = new TextGenerator();
        var one = generator.GetPreferredWidth("中", Settings(0));
        var text = "我们一起去看电影，好吗";
        // Room for 4.5 characters allows four per line.
        generator.Populate(text, Settings(one * 4.5f));
        var lines = LinesOf(generator, text);
        Assert.Equal(string.Concat(lines), text);
        Assert.All(lines, line => Assert.True(line.Length <= 4));
        Assert.DoesNotContain(lines, line => line.StartsWith('，'));
        // A plain break after four would start the third line with the comma, so 影 moves down with
        // it and the second line keeps three characters.
        Assert.Equal(["我们一起", "去看电", "影，好吗"], lines);
    }

    /// <summary>
    /// An expected count of 0 skips the line count check, because where the mixed text wraps
    /// depends on the font.
    /// </summary>
    [Theory]
    [InlineData("One line", 1)]
    [InlineData("Two\nlines", 2)]
    [InlineData("很长的一段中文文本，需要换行很多次才能放得下。English words mixed in too.", 0)]
    public void Preferred_height_equals_the_height_of_the_lines_drawn(string text, int expectedLines)
    {
        var generator = new TextGenerator();
        var settings = Settings(120, 10000, 18) with { LineSpacing = 1.2f };
        var preferred = generator.GetPreferredHeight(text, settings);
        generator.Populate(text, settings);
        var lines = generator.Lines;
        if (expectedLines > 0)
        {
            Assert.Equal(expectedLines, lines.Count);
        }
        // The height runs from the first line's top to the last line's bottom, one font size of 18
        // below its top; the line spacing of 1.2 adds nothing after the last line.
        Assert.Equal(lines[^1].Top + 18 - lines[0].Top, preferred, 3);
        // Every glyph lies inside the lines' band.
        Assert.All(generator.Quads, q => Assert.InRange(q.Box.YMax, 0, preferred + 0.01f));
    }

    [Fact]
    public void Truncate_keeps_whole_lines_and_overflow_keeps_all()
    {
        var generator = new TextGenerator();
        // A height of 45 holds two lines of size 20 but not a third, so the other two are counted
        // as truncated.
        var settings = Settings(1000, 45, 20);
        generator.Populate("a\nb\nc\nd", settings);
        Assert.Equal(2, generator.Lines.Count);
        Assert.Equal(2, generator.TruncatedLineCount);
        generator.Populate("a\nb\nc\nd", settings with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(4, generator.Lines.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_whose_lines_fit()
    {
        var generator = new TextGenerator();
        var settings = Settings(200, 60) with { ResizeForBestFit = true, MinSize = 8, MaxSize = 60 };
        var text = "best fit text that wraps";
        generator.Populate(text, settings);
        var size = generator.FontSizeUsed;
        // The range leaves out both limits, 8 and 60, so a search that merely returned one of them
        // would fail.
        Assert.InRange(size, 9, 59);
        Assert.True(generator.GetPreferredHeight(text, Settings(200, 60, size)) <= 60);
        // Fitting at `size` but not at `size + 1` is what makes it the largest fitting size.
        Assert.True(generator.GetPreferredHeight(text, Settings(200, 60, size + 1)) > 60);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_size_of_zero_or_less_lays_out_nothing(int size)
    {
        var generator = new TextGenerator();
        // A size that is not positive must end in an empty result, with neither glyphs nor height.
        generator.Populate("text", Settings(100, 100, size));
        Assert.Empty(generator.Quads);
        Assert.Equal(0, generator.PreferredHeight);
    }

    [Fact]
    public void A_text_of_100000_characters_is_measured_and_its_drawing_capped()
    {
        var generator = new TextGenerator();
        // Three characters repeated 34,000 times make 102,000, above the glyph cap.
        var text = string.Concat(Enumerable.Repeat("字a ", 34000));
        generator.Populate(text, Settings(400, 100000, 12) with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.True(generator.HitGlyphCap);
        Assert.Equal(TextGenerator.MaxGlyphs, generator.Quads.Count);
        // The cap limits the quads only; the measured height still covers text beyond it.
        Assert.True(generator.PreferredHeight > 1000);
    }

    [Fact]
    public void Alignment_moves_lines_inside_the_rectangle()
    {
        var generator = new TextGenerator();
        generator.Populate("ab", Settings(200, 100) with { Alignment = TextAnchor.LowerRight });
        var line = generator.Lines[0];
        // Line tops count down from the upper edge, so a 20-unit line at the bottom of 100 starts
        // at 80.
        Assert.Equal(100 - 20, line.Top, 3);
        // The last character's position plus its advance is the line's right end, which must touch
        // the rectangle's edge at 200.
        Assert.Equal(200, generator.Characters[^1].X + generator.Characters[^1].Advance, 3);
    }
}
