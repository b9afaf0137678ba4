using System.Numerics;
using System.Text.RegularExpressions;

namespace LanternKit.Host.Tests.Story;

/// <summary>Lines too long for the dialogue box at the smallest size: shown in pages by taps on the screen, none of the text lost.</summary>
public sealed partial class PagedLineTests
{
    private static readonly string LongEnglish = string.Join(" ", Enumerable.Range(1, 80).Select(i => "word" + i)) + " end.";
    private static readonly string LongChinese = string.Concat(Enumerable.Repeat("灯笼在风里摇晃，", 22)) + "完。";

    public static TheoryData<string> LongLines => [LongEnglish, LongChinese];

    // Every page is typed out, fits the box at the smallest size, and a tap on the screen shows the next; the pages
    // together are the line; the board moves on only at the tap after the last page.
    [Theory]
    [MemberData(nameof(LongLines))]
    public void A_line_that_does_not_fit_is_shown_page_by_page_by_taps(string line)
    {
        using var panel = new PanelHarness();
        panel.Play(PanelHarness.Board(line), PanelHarness.Board("next"));
        var pages = new List<string>();
        while (panel.Panel.currentDialogueIndex == 0)
        {
            Assert.True(pages.Count < 40, "the pages never end");
            panel.Run(line.Length * panel.Panel.typewriterInterval + 0.3);
            var shown = panel.Shown;
            if (pages.Count == 0 || pages[^1] != shown)
                pages.Add(shown);
            Assert.Equal(35, panel.Panel.dialogueText!.FontSize);
            Assert.True(Fits(panel, shown), "a page does not fit the box: " + shown);
            Tap(panel);
        }
        Assert.True(pages.Count > 1, "the line was not paged");
        Assert.Equal(Squeeze(line), Squeeze(string.Concat(pages)));
        Assert.Single(panel.Host.Messages, m => PagedWarning().IsMatch(m));
        Assert.Contains(panel.Host.Messages, m => m.StartsWith("[VideoPanel] board 0 of test:", StringComparison.Ordinal));
    }

    // A tap while a page is typed completes that page (it is shown whole, the board stays) instead of skipping it.
    [Fact]
    public void A_tap_while_a_page_is_typed_completes_the_page()
    {
        using var panel = new PanelHarness();
        panel.Play(PanelHarness.Board(LongChinese), PanelHarness.Board("next"));
        panel.Run(0.5);
        var typing = panel.Shown;
        Tap(panel);

        Assert.Equal(0, panel.Panel.currentDialogueIndex);
        Assert.StartsWith(typing, panel.Shown);
        Assert.True(panel.Shown.Length > typing.Length);
        Assert.StartsWith(panel.Shown, LongChinese, StringComparison.Ordinal);
    }

    // The last board's paged line ends the story by itself after its last page, not after its first.
    [Fact]
    public void A_paged_last_line_ends_the_story_after_its_last_page()
    {
        using var panel = new PanelHarness();
        panel.Play(PanelHarness.Board(LongEnglish));
        panel.Run(LongEnglish.Length * panel.Panel.typewriterInterval + 1);
        Assert.Equal(0, panel.Finishes);
        for (var i = 0; i < 40 && panel.Finishes == 0; i++)
        {
            Tap(panel);
            panel.Run(LongEnglish.Length * panel.Panel.typewriterInterval + 0.3);
        }
        Assert.Equal(1, panel.Finishes);
        Assert.EndsWith("end.", panel.Shown);
    }

    [Fact]
    public void A_line_that_fits_is_one_page_and_warns_nothing()
    {
        using var panel = new PanelHarness();
        panel.Play(PanelHarness.Board("短句。"), PanelHarness.Board("next"));
        panel.Run(0.6);
        Tap(panel);
        Assert.Equal(1, panel.Panel.currentDialogueIndex);
        Assert.DoesNotContain(panel.Host.Messages, m => PagedWarning().IsMatch(m));
    }

    // A tap on the picture, through the pointer and the event system, to the full-screen tap area.
    private static void Tap(PanelHarness panel)
    {
        var backend = (LanternKit.Engine.Backends.Headless.HeadlessBackend)panel.Host.Runtime.Backend;
        backend.QueuePointer(new Vector2(270, 300), true);
        panel.Step();
        backend.QueuePointer(new Vector2(270, 300), false);
        panel.Step();
    }

    private static bool Fits(PanelHarness panel, string page)
    {
        var text = panel.Panel.dialogueText!;
        var area = text.RectTransform.Rect;
        return text.CachedTextGenerator.GetPreferredHeight(page, text.GetGenerationSettings(new Vector2(area.Width, 0)) with
            { FontSize = text.FontSize, VerticalOverflow = LanternKit.Engine.UI.VerticalWrapMode.Overflow }) <= area.Height + 1.5f;
    }

    private static string Squeeze(string text) => WhiteSpace().Replace(text, "");

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpace();

    [GeneratedRegex(@"^\[VideoPanel\] board \d+ of .*: its line \(\d+ characters\) does not fit the dialogue box at size \d+; shown in \d+ pages$")]
    private static partial Regex PagedWarning();
}
