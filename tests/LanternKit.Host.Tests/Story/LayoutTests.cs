/*
 * Checks where the story panel puts things by playing boards on a headless window of a chosen size
 * and reading the rectangles back. Three units meet here: window pixels, panel units (two to a
 * pixel at a width of 540) and the 1220×2656 design space in which videoPos is given. The dialogue
 * box gets the panel height left by the picture, held between a minimum and a maximum, and the
 * picture and speaker backgrounds follow from it. Layout limits and tween time are set before
 * Play, because the first board is laid out there.
 */
using System.Numerics;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>The adaptive layout, the picture position and its tween, font fitting and the speaker backgrounds.</summary>
public sealed class LayoutTests
{
    private static StoryBoard Clip1080x1656(string line = "x") => PanelHarness.Board(line);

    // Screens of 540 wide are panels of 1080 wide (the template scales by width).
    [Theory]
    [InlineData(960, 1920, 264, 1080, 1656)]
    [InlineData(1200, 2400, 460, 1265.2, 1940)]
    [InlineData(900, 1800, 200, 1080, 1656)]
    public void The_dialogue_box_takes_the_room_below_the_picture_within_its_limits(int screenHeight, float panelHeight, float dialogueH, float pictureW, float pictureH)
    {
        // The picture is 1656 high at full width. A panel of 1920 leaves 264 for the box. One of
        // 2400 leaves 744, cut to 460, so the picture grows to 1940 high and 1080 × 1940 / 1656 =
        // 1265.2 wide. One of 1800 leaves 144, raised to 200, while the picture keeps its size.
        using var panel = new PanelHarness(540, screenHeight);
        panel.Play(Clip1080x1656());
        panel.Step();

        Assert.Equal(panelHeight, panel.Find("Panel").GetComponent<LanternKit.Engine.UI.RectTransform>()!.Rect.Height, 1);
        Assert.Equal(dialogueH, panel.Panel.runtimeDialogueAreaHeight, 1);
        var picture = panel.Panel.videoImage!.RectTransform.SizeDelta;
        Assert.Equal(pictureW, picture.X, 0);
        Assert.Equal(pictureH, picture.Y, 0);
        var box = panel.Panel.dialogueAreaRect!;
        Assert.Equal((dialogueH, dialogueH / 2), (box.Rect.Height, box.AnchoredPosition.Y));
        Assert.Equal(1080, box.Rect.Width, 1);
    }

    /// <summary>
    /// The room below the picture is 744 at a screen height of 1200 and 144 at 900. The first two
    /// rows are therefore decided by the maximum, and the last by the room itself.
    /// </summary>
    [Theory]
    [InlineData(1200, 0f, 300f, 200f, 300f)]   // no maximum: the default height is the maximum
    [InlineData(1200, 300f, 460f, 500f, 500f)] // a minimum above the maximum raises the maximum
    [InlineData(900, 460f, 460f, -50f, 144f)]  // a negative minimum counts as 0: the natural 144 stays
    public void The_limits_of_the_dialogue_box(int screenHeight, float maxHeight, float defaultHeight, float minHeight, float expected)
    {
        using var panel = new PanelHarness(540, screenHeight);
        panel.Panel.maxDialogueAreaHeight = maxHeight;
        panel.Panel.dialogueAreaHeight = defaultHeight;
        panel.Panel.minDialogueAreaHeight = minHeight;
        panel.Play(Clip1080x1656());
        // Read without stepping a frame, so the height must already be settled when Play returns.
        Assert.Equal(expected, panel.Panel.runtimeDialogueAreaHeight, 1);
    }

    [Fact]
    public void A_window_resize_lays_the_current_board_out_again()
    {
        using var panel = new PanelHarness(540, 960);
        panel.Play(Clip1080x1656(), Clip1080x1656());
        Assert.Equal(264, panel.Panel.runtimeDialogueAreaHeight, 1);
        var backend = (LanternKit.Engine.Backends.Headless.HeadlessBackend)panel.Host.Runtime.Backend;
        // The new size arrives with the next frame, as a resize by the user would. The panel
        // becomes 2400 high, and the same board goes from 264 to the maximum of 460 without being
        // restarted.
        backend.QueueFrame((_, window) => (window.Width, window.Height) = (540, 1200));
        panel.Step();
        Assert.Equal(460, panel.Panel.runtimeDialogueAreaHeight, 1);
    }

    [Fact]
    public void The_first_board_snaps_to_its_position_and_later_boards_move_there_linearly_over_the_tween_time()
    {
        using var panel = new PanelHarness();
        panel.Panel.tweenTime = 1;
        var first = Clip1080x1656("a long line that keeps typing for a while");
        // 122 / 1220 × 1080 = 108 and -265.6 / 2656 × 1920 = -192.
        first.videoPos = new Vector2(122, -265.6f);
        var second = Clip1080x1656("a long line that keeps typing for a while");
        second.videoPos = new Vector2(244, -265.6f);
        var third = Clip1080x1656("a long line that keeps typing for a while");
        // The same position as the second board, so moving on to this one must start no tween.
        third.videoPos = second.videoPos;
        panel.Play(first, second, third);
        var picture = panel.Panel.videoImage!.RectTransform;
        // Design 1220×2656 to panel 1080×1920.
        Assert.Equal(new Vector2(108, -192), picture.AnchoredPosition);

        panel.Step(0.25, 2);
        // The tween takes its first step at once, with the time of the frame it starts in.
        panel.Panel.NextStoryDialogue();
        // A quarter of the way from 108 to 216: 108 + 0.25 × 108 = 135.
        Assert.Equal(135, picture.AnchoredPosition.X, 2);
        panel.Step(0.25);
        Assert.Equal(162, picture.AnchoredPosition.X, 2);
        // Brings the total to 1.25 s for a tween of 1 s, so the picture must stop exactly on the
        // target and not run past it.
        panel.Step(0.25, 3);
        Assert.Equal(new Vector2(216, -192), picture.AnchoredPosition);
        // The remembered position is in design units, not in the panel units of the picture.
        Assert.Equal(second.videoPos, panel.Panel.prevVideoPos);

        // The log line marks the start of a tween, so an unchanged count shows that none began.
        int tweenLines = panel.Host.Messages.Count(m => m.StartsWith("[VideoPanel] videoPos ->", StringComparison.Ordinal));
        panel.Panel.NextStoryDialogue();
        Assert.Equal(tweenLines, panel.Host.Messages.Count(m => m.StartsWith("[VideoPanel] videoPos ->", StringComparison.Ordinal)));
        Assert.Equal(new Vector2(216, -192), picture.AnchoredPosition);
    }

    [Fact]
    public void With_no_tween_time_every_board_snaps()
    {
        using var panel = new PanelHarness();
        panel.Panel.tweenTime = 0;
        var first = Clip1080x1656();
        var second = Clip1080x1656();
        second.videoPos = new Vector2(610, 0);
        panel.Play(first, second);
        panel.Step(0.25, 2);
        panel.Panel.NextStoryDialogue();
        // 610 / 1220 × 1080 = 540, read straight after the tap with no frame in between, so the
        // picture must have jumped.
        Assert.Equal(540, panel.Panel.videoImage!.RectTransform.AnchoredPosition.X, 2);
    }

    /// <summary>
    /// An expected size of 0 means the exact number is not pinned, as it depends on font metrics;
    /// the two Fits checks then prove that it is the largest that fits.
    /// </summary>
    [Theory]
    [InlineData(3, 50)]
    [InlineData(60, 0)]   // somewhere between: the largest size that fits
    [InlineData(400, 35)] // never fits: the minimum (the line is shown in pages)
    public void The_font_is_the_largest_size_at_which_the_whole_line_fits(int length, int expectedSize)
    {
        using var panel = new PanelHarness();
        var line = new string('字', length);
        panel.Play(Clip1080x1656(line));
        // A very short first step, so the size is read while most of a long line is still untyped.
        panel.Step(0.02);
        var text = panel.Panel.dialogueText!;
        int size = text.FontSize;
        if (expectedSize > 0)
            Assert.Equal(expectedSize, size);
        var area = text.RectTransform.Rect;
        // Measures the whole line at a given size, wrapped to the width of the text area. Vertical
        // overflow is allowed so that the full height is reported, and 1.5 units of excess are
        // tolerated.
        bool Fits(int fontSize) => text.CachedTextGenerator.GetPreferredHeight(line, text.GetGenerationSettings(new Vector2(area.Width, 0)) with
            { FontSize = fontSize, VerticalOverflow = LanternKit.Engine.UI.VerticalWrapMode.Overflow }) <= area.Height + 1.5f;
        // 35 and 50 are the ends of the range: at 35 the line may still be too tall, and at 50 no
        // larger size is tried, so each end is exempt from one of the checks.
        Assert.True(size == 35 || Fits(size));
        Assert.True(size == 50 || !Fits(size + 1));
        // Typing never changes the size.
        panel.Step(0.2, 5);
        Assert.Equal(size, text.FontSize);
    }

    [Theory]
    [InlineData("林", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void A_blank_speaker_shows_the_no_name_background_and_hides_the_name(string speaker, bool named)
    {
        using var panel = new PanelHarness();
        panel.Play(PanelHarness.Board("x", speaker));
        Assert.Equal((named, !named, named), (panel.Find("Panel/DialogueBG/DialogueBG").ActiveSelf, panel.Find("Panel/DialogueBG/DialogueBG_Noname").ActiveSelf,
            panel.Panel.dialogueNameText!.SceneObject.ActiveSelf));
        // A speaker of spaces must leave an empty name, not the spaces.
        Assert.Equal(named ? speaker : "", panel.Panel.dialogueNameText.Content);
    }

    // The box grows from 264 to 460 on the second board while the named background is hidden; the third board shows
    // it again at that same height: its rectangle must be the grown box's (460 less the 48 margin), not the 264 one's.
    [Theory]
    [InlineData("林", "", "林")]
    [InlineData("", "林", "")]
    public void A_speaker_background_shown_again_fills_the_box_as_it_is_now(string first, string second, string third)
    {
        using var panel = new PanelHarness();
        // Only the picture height differs between boards: 1656 leaves 264 of the 1920 panel, while
        // 1080 leaves 840, which is cut to 460.
        StoryBoard Board(string speaker, float videoHeight) =>
            new() { dialogue = "x", characterName = speaker, videoSize = new Vector2(1080, videoHeight) };
        panel.Play(Board(first, 1656), Board(second, 1080), Board(third, 1080));
        panel.Step();
        panel.Panel.SkipStoryDialogue();
        panel.Step();
        Assert.Equal(460, panel.Panel.runtimeDialogueAreaHeight, 1);
        panel.Panel.SkipStoryDialogue();
        panel.Step();

        // The third speaker decides which background is visible at the end, and in both rows it is
        // the one that was hidden while the box grew.
        var shown = panel.Find(third.Length > 0 ? "Panel/DialogueBG/DialogueBG" : "Panel/DialogueBG/DialogueBG_Noname");
        Assert.True(shown.ActiveInHierarchy);
        var rect = shown.GetComponent<LanternKit.Engine.UI.RectTransform>()!;
        Assert.Equal((1080f - 48, 460f - 48), (rect.Rect.Width, rect.Rect.Height));
        // World bounds are in window pixels, so the margin of 24 panel units on each side appears
        // as 12 below. Comparing both edges also catches a background of the right size in the
        // wrong place.
        var box = panel.Panel.dialogueAreaRect!.WorldBounds;
        var background = rect.WorldBounds;
        Assert.Equal(box.Y + 12, background.Y, 1);
        Assert.Equal(box.Y + box.Height - 12, background.Y + background.Height, 1);
    }
}
