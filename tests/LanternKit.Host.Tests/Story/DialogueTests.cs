/*
 * Checks how lines are typed and how a story moves on, finishes or stops. The tests play boards
 * through PanelHarness, whose Finishes counts the finish callbacks, and advance time in frames of
 * exactly one typewriter interval, so a frame shows one more character. A line of n characters is
 * thus whole after n frames and complete, with isAllowNext set, after n + 1. Taps are made by
 * calling NextStoryDialogue directly and count only once a board has run for 0.2 s, which is why
 * many tests step four frames, 0.25 s, before tapping.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>The typewriter, the tap guard and taps, finishing and stopping, on stories built in code.</summary>
public sealed class DialogueTests : IDisposable
{
    // Binary-exact times, so that waits of the typewriter end exactly on a frame.
    private const float Interval = 0.0625f;

    /// <summary>
    /// xUnit creates the class anew for each test, so no story or finish count carries over from
    /// one test to the next.
    /// </summary>
    private readonly PanelHarness panel = new();

    public DialogueTests() => panel.Panel.typewriterInterval = Interval;

    public void Dispose() => panel.Dispose();

    [Fact]
    public void The_first_unit_shows_a_frame_after_the_board_starts_and_the_line_completes_an_interval_after_the_last()
    {
        panel.Play(PanelHarness.Board("一二三"), PanelHarness.Board("next"));
        var seen = new List<(string Shown, bool AllowNext)>();
        for (int i = 0; i < 5; i++)
        {
            panel.Step(Interval);
            seen.Add((panel.Shown, panel.Panel.isAllowNext));
        }

        // Three characters take frames 1 to 3. Frame 4 changes no text but completes the line, and
        // frame 5 shows that a completed middle line waits for a tap.
        Assert.Equal([("一", false), ("一二", false), ("一二三", false), ("一二三", true), ("一二三", true)], seen);
        Assert.True(panel.Find("Panel/DialogueBG/NextText").ActiveSelf);
        Assert.Equal(0, panel.Finishes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taps_within_the_block_time_after_a_board_starts_do_nothing(bool interactive)
    {
        panel.Play(PanelHarness.Board("a long line to type", interactive: interactive), PanelHarness.Board("second"));
        // Three frames are 0.1875 s, just under the 0.2 s limit; the fourth below makes 0.25 s.
        // Changing Interval would move both sides of this boundary.
        panel.Step(Interval, 3);
        panel.Panel.NextStoryDialogue();
        Assert.Equal((0, "a l", 0f), (panel.Panel.currentDialogueIndex, panel.Shown, panel.Panel.interactValue));

        panel.Step(Interval);
        panel.Panel.NextStoryDialogue();
        // Past 0.2 s the tap counts: a plain board shows its line and moves on, an interactive one fills the meter.
        if (interactive)
            Assert.Equal((0, 0.05f), (panel.Panel.currentDialogueIndex, panel.Panel.interactValue));
        else
            Assert.Equal(1, panel.Panel.currentDialogueIndex);
    }

    [Fact]
    public void A_tap_while_a_middle_line_types_shows_it_whole_and_starts_the_next_board_in_the_same_tap()
    {
        panel.Play(PanelHarness.Board("first line"), PanelHarness.Board("second"), PanelHarness.Board("third"));
        // After four frames four of the ten characters are shown, so the tap below lands in the
        // middle of typing.
        panel.Step(Interval, 4);
        Assert.True(panel.Panel.IsTyping);

        panel.Panel.NextStoryDialogue();

        Assert.Equal(1, panel.Panel.currentDialogueIndex);
        Assert.False(panel.Panel.isAllowNext);
        Assert.False(panel.Find("Panel/DialogueBG/NextText").ActiveSelf);
        panel.Step(Interval);
        // One frame later a single character shows, so the second board types from its beginning
        // and nothing of the first line is left.
        Assert.Equal("s", panel.Shown);
    }

    [Fact]
    public void A_hundred_taps_in_one_frame_move_on_by_one_board()
    {
        panel.Play(PanelHarness.Board("one"), PanelHarness.Board("two"), PanelHarness.Board("three"));
        panel.Step(Interval, 4);
        // The first tap moves to the second board and so restarts the 0.2 s block. The other 99
        // come at the same instant and are ignored; without the block they would run through the
        // remaining boards and end the story.
        for (int i = 0; i < 100; i++)
            panel.Panel.NextStoryDialogue();
        Assert.Equal(1, panel.Panel.currentDialogueIndex);
        Assert.Equal(0, panel.Finishes);
    }

    [Fact]
    public void The_last_line_ends_the_story_by_itself_calls_the_callback_once_and_hides_the_panel()
    {
        panel.Play(PanelHarness.Board("ab"), PanelHarness.Board("cd"));
        panel.Step(Interval, 4);
        panel.Panel.NextStoryDialogue();
        panel.Step(Interval, 2);
        Assert.Equal(("cd", 0, true), (panel.Shown, panel.Finishes, panel.Find("Panel").ActiveSelf));

        // The third frame of "cd" completes the line. Being the last, it ends the story with no
        // tap, whereas a middle line would wait.
        panel.Step(Interval);
        Assert.Equal((1, false, false), (panel.Finishes, panel.Find("Panel").ActiveSelf, panel.Panel.LastFinishWasSkipAll));
        Assert.Null(panel.Panel.storyConfig);
        // Further taps and frames find no story and no callback.
        panel.Panel.NextStoryDialogue();
        panel.Step(Interval, 10);
        Assert.Equal(1, panel.Finishes);
    }

    [Fact]
    public void An_empty_line_completes_one_frame_after_its_board_starts()
    {
        panel.Play(PanelHarness.Board(""), PanelHarness.Board("after"));
        // Even with nothing to type, the line is not complete within the starting call, so code
        // that checks right after starting still sees false.
        Assert.False(panel.Panel.isAllowNext);
        panel.Step(Interval);
        Assert.True(panel.Panel.isAllowNext);
    }

    [Fact]
    public void The_finish_button_marks_skip_all_before_the_callback_runs_and_stops_the_story()
    {
        // Starts as null so that a callback that never ran also fails the check, since Assert.True
        // rejects null.
        bool? skipAllSeenByCallback = null;
        panel.Play(PanelHarness.Board("one"), PanelHarness.Board("two"));
        // Set after Play and in place of the harness's own callback, so Finishes does not count
        // this ending.
        panel.Panel.OnDialogueFinished = () => skipAllSeenByCallback = panel.Panel.LastFinishWasSkipAll;
        panel.Step(Interval, 2);

        panel.Panel.finishButton!.OnClick.Invoke();

        Assert.True(skipAllSeenByCallback);
        Assert.False(panel.Find("Panel").ActiveSelf);
        Assert.False(panel.Panel.IsTyping);
        // A story that then ends normally clears the mark at its start.
        panel.Play(PanelHarness.Board("x"));
        Assert.False(panel.Panel.LastFinishWasSkipAll);
    }

    [Fact]
    public void Stopping_never_calls_the_finish_callback()
    {
        panel.Play(PanelHarness.Board("one"), PanelHarness.Board("two"));
        panel.Step(Interval, 2);
        panel.Panel.StopStoryDialogue();
        // Forty frames are 2.5 s, long enough for typing left running by the stop to complete its
        // line and show itself.
        panel.Step(Interval, 40);
        Assert.Equal(0, panel.Finishes);
        Assert.False(panel.Find("Panel").ActiveSelf);
        // Stopping leaves the callback assigned; it is just not called.
        Assert.NotNull(panel.Panel.OnDialogueFinished);
    }

    [Fact]
    public void A_story_without_boards_shows_the_panel_until_the_finish_button_ends_it_once()
    {
        panel.Play();
        // With no line to complete, nothing ends the story by itself: 100 frames, 6.25 s, pass
        // without a finish.
        panel.Step(Interval, 100);
        Assert.True(panel.Find("Panel").ActiveSelf);
        Assert.Equal(0, panel.Finishes);
        Assert.Contains(panel.Host.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith("[VideoPanel] UpdateDialogue: no board", StringComparison.Ordinal));

        panel.Panel.FinishStoryDialogue();
        // The second call finds the story already ended and must not run the callback again.
        panel.Panel.FinishStoryDialogue();
        Assert.Equal(1, panel.Finishes);
    }

    [Fact]
    public void A_null_board_entry_stops_there_with_a_warning()
    {
        panel.Play(new StoryConfig { storyBoards = [PanelHarness.Board("one"), null!] });
        // "one" is complete after four frames, so the tap moves on to the null entry at index 1.
        // That entry is the last, yet reaching it does not count as finishing.
        panel.Step(Interval, 5);
        panel.Panel.NextStoryDialogue();
        Assert.Contains(panel.Host.Messages, m => m.StartsWith("[VideoPanel] UpdateDialogue: board 1 is null", StringComparison.Ordinal));
        Assert.Equal(0, panel.Finishes);
    }

    [Fact]
    public void An_unknown_tag_warns_and_leaves_the_panel_as_it_was()
    {
        panel.Panel.StartStoryDialogue("no-such-story");
        Assert.Contains("[VideoPanel] StoryConfig not found: no-such-story", panel.Host.Messages);
        Assert.False(panel.Find("Panel").ActiveSelf);
    }

    [Fact]
    public void The_video_button_makes_the_panel_from_its_template_once_and_starts_the_story_on_it()
    {
        var button = new SceneObject("Button").AddComponent<VideoButton>();
        // The harness's panel serves as the template. The button makes its own copy, and that copy
        // takes over as StoryVideoPanel.instance.
        button.panelTemplate = panel.Root;
        button.StartDialogue("tag-a");
        var made = button.panelObj!;
        Assert.Equal("NewVideoPanel", made.Name);
        Assert.Same(made.GetComponent<StoryVideoPanel>(), StoryVideoPanel.instance);
        Assert.Contains("Start dialogue: tag-a", panel.Host.Messages);
        // The tag has no story, but the panel is made all the same and is reused for the next tag.
        Assert.Contains("[VideoPanel] StoryConfig not found: tag-a", panel.Host.Messages);

        button.StartDialogue("tag-b");
        Assert.Same(made, button.panelObj);
    }

    [Fact]
    public void Show_without_a_panel_logs_an_error()
    {
        panel.Root.SetActive(false);
        // DestroyImmediate removes the panel at once instead of at the end of the frame, so Show
        // already finds no instance.
        SceneObject.DestroyImmediate(panel.Root);
        StoryVideoPanel.Show("x", () => { });
        Assert.Contains("[VideoPanel] instance 为 null，需先实例化该面板后再调用 Show", panel.Host.Messages);
    }
}
