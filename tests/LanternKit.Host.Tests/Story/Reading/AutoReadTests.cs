/*
 * Checks auto-read, the mode in which the story moves on by itself once a line is complete, its
 * voice has ended and a pause has passed. Tests switch it on with the R key or the reader's
 * button, then measure in stepped game time when the board index changes. Boards are kept short so
 * that the moment of a change tells a tap from the automatic step. The stored preference is read
 * as well, since the choice has to outlast one story.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story.Reading;

public sealed class AutoReadTests
{
    [Fact]
    public void The_R_key_turns_auto_read_on_and_the_story_plays_to_its_end_without_taps()
    {
        using var panel = new PanelHarness();
        panel.Play(ReaderSteps.Lines("第一句。", "第二句，长一点的台词。", "最后一句。"));
        panel.Press(Key.R);
        Assert.True(panel.Panel.AutoRead);
        // The fallback of 0 differs from the expected 1, so a missing key would fail here.
        Assert.Equal(1, panel.Host.Runtime.Preferences.GetInt(ReadingSettings.AutoReadKey, 0));
        panel.TimeUntil(() => panel.Finishes > 0);
        Assert.Equal((1, false), (panel.Finishes, panel.Panel.IsShowingStory));
        // The choice is the player's: the next story starts with it on.
        panel.Play(ReaderSteps.Lines("again", "end"));
        Assert.True(panel.Panel.AutoRead);
    }

    // The wait after a complete line is the pause (1 s by default) once more for every 25 characters.
    [Theory]
    [InlineData(5, 1f, 1.2)]
    [InlineData(50, 1f, 3.0)]
    [InlineData(50, 0.5f, 1.5)]
    public void The_pause_after_a_line_grows_with_its_length(int length, float pause, double expected)
    {
        using var panel = new PanelHarness();
        ReadingSettings.AutoReadPause = pause;
        // Instant text takes typing time out of the measurement, leaving only the pause.
        ReadingSettings.TextSpeed = ReadingSettings.InstantTextSpeed;
        panel.Play(ReaderSteps.Lines(new string('字', length), "next"));
        panel.Press(Key.R);
        panel.TimeUntil(() => panel.Panel.isAllowNext);
        double waited = panel.TimeUntil(() => panel.Panel.currentDialogueIndex == 1);
        // With 5 characters the wait is 1 × (1 + 5/25) = 1.2 s; with 50 and a pause of 0.5 it is
        // 0.5 × 3 = 1.5 s. Time advances in whole frames, hence the margin of two frames on either
        // side.
        Assert.InRange(waited, expected - 2 * PanelHarness.Frame, expected + 2 * PanelHarness.Frame);
    }

    [Fact]
    public void A_line_waits_for_its_voice_to_end_before_the_pause_starts()
    {
        using var panel = new PanelHarness();
        ReadingSettings.TextSpeed = ReadingSettings.InstantTextSpeed;
        var voiced = PanelHarness.Board("嗯。");
        voiced.audioClip = StoryMedia.Sound("voice", seconds: 3);
        panel.Play(voiced, PanelHarness.Board("next"));
        panel.Press(Key.R);
        double moved = panel.TimeUntil(() => panel.Panel.currentDialogueIndex == 1);
        // Three seconds of voice, then the pause of a two-character line.
        Assert.InRange(moved, 3 + ReadingSettings.AutoReadWait(2) - 0.2, 3 + ReadingSettings.AutoReadWait(2) + 0.3);
    }

    [Fact]
    public void Auto_read_rests_at_an_interactive_board_whose_manual_meter_still_takes_taps()
    {
        using var panel = new PanelHarness();
        panel.Play(PanelHarness.Board("一"), PanelHarness.Board("二", interactive: true), PanelHarness.Board("三"));
        panel.Press(Key.R);
        panel.TimeUntil(() => panel.Panel.currentDialogueIndex == 1);
        // Six seconds is far longer than the pause of a one-character line, so auto-read would
        // have moved on by now if it did not rest here.
        panel.Run(6);
        Assert.Equal((1, false, 0f), (panel.Panel.currentDialogueIndex, panel.Panel.interactAutoMode, panel.Panel.interactValue));
        // The cap of 60 taps ends the loop if the meter never fills, and the index check then
        // fails instead of hanging.
        for (int taps = 0; taps < 60 && panel.Panel.currentDialogueIndex == 1; taps++)
            panel.Press(Key.Space);
        Assert.Equal(2, panel.Panel.currentDialogueIndex);
    }

    [Fact]
    public void A_tap_still_moves_on_before_the_pause_is_over()
    {
        using var panel = new PanelHarness();
        panel.Play(ReaderSteps.Lines("一", "二", "三"));
        panel.Press(Key.R);
        panel.TimeUntil(() => panel.Panel.isAllowNext);
        // 0.3 s is well inside the pause of about one second, so the move below is the tap's
        // doing.
        panel.Run(0.3);
        panel.Press(Key.Enter);
        Assert.Equal(1, panel.Panel.currentDialogueIndex);
    }

    [Fact]
    public void The_auto_read_button_is_a_toggle_clicked_with_the_pointer()
    {
        using var panel = new PanelHarness();
        panel.Play(ReaderSteps.Lines("一", "二"));
        var button = panel.Find("Reader/buttonAutoRead");
        panel.Click(panel.WindowPoint(button));
        Assert.True(panel.Panel.AutoRead);
        // The click must reach only the button; passing it on to the story as a tap would be
        // wrong.
        Assert.Equal(0, panel.Panel.currentDialogueIndex);
        // Enter after the click is the story's tap, not a second click of the button.
        panel.TimeUntil(() => panel.Panel.isAllowNext);
        panel.Run(0.25);
        panel.Press(Key.Enter);
        Assert.Equal((true, 1), (panel.Panel.AutoRead, panel.Panel.currentDialogueIndex));
        panel.Click(panel.WindowPoint(button));
        Assert.False(panel.Panel.AutoRead);
        // The fallback of -1 shows that 0 was really stored, not just read from a missing key.
        Assert.Equal(0, panel.Host.Runtime.Preferences.GetInt(ReadingSettings.AutoReadKey, -1));
    }
}
