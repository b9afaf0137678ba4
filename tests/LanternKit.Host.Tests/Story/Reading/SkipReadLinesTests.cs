/*
 * Checks that skipping runs through lines already read and halts at the first unread or
 * interactive one. Read lines are stored as board indexes per story tag in read_lines.json under
 * the harness's folder, so most tests read some lines first and then play the same boards again,
 * often in a second harness on the same folder. Play records under the tag "test"; another tag
 * needs StartStory. A line counts as read once it is fully typed, so stopping a story while a line
 * is still being typed leaves that line unread.
 */
using System.Text.Json;
using LanternKit.Engine.Core;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story.Reading;

public sealed class SkipReadLinesTests
{
    private static readonly string[] SixLines = ["一", "二", "三", "四", "五", "六"];

    /// <summary>A first run that reads the first three lines of the story "test" and closes it at the fourth, on a folder kept for a restart.</summary>
    private static string FirstRunReadingThreeLines(StoryBoard[] boards)
    {
        using var first = new PanelHarness();
        first.Host.KeepFolder = true;
        first.Play(boards);
        // Boards 0, 1 and 2 are completed on the way; board 3 is opened but closed before its line
        // is typed, so it stays unread.
        first.ReadUpTo(3);
        first.Panel.StopStoryDialogue();
        return first.Host.Folder;
    }

    /// <summary>
    /// The ways to ask for a skip; the test below expects the same result from them.
    /// </summary>
    public enum Skipper { HeldControl, SkipKey, SkipButton }

    [Theory]
    [InlineData(Skipper.HeldControl)]
    [InlineData(Skipper.SkipKey)]
    [InlineData(Skipper.SkipButton)]
    public void After_a_restart_skip_reaches_the_first_unread_line_at_once_and_stays_there(Skipper how)
    {
        var folder = FirstRunReadingThreeLines(ReaderSteps.Lines(SixLines));
        using var panel = new PanelHarness(folder: folder);
        panel.Play(ReaderSteps.Lines(SixLines));
        switch (how)
        {
            case Skipper.HeldControl: panel.Hold(Key.Control, true); break;
            case Skipper.SkipKey: panel.Press(Key.S); break;
            case Skipper.SkipButton: panel.Click(panel.WindowPoint(panel.Find("Reader/buttonSkip"))); break;
        }
        // Six frames are enough to pass the three read boards, far less than typing them at normal
        // speed would take.
        panel.Step(PanelHarness.Frame, 6);
        Assert.Equal(3, panel.Panel.currentDialogueIndex);
        // The unread line is typed as usual and the skip does not go past it.
        panel.Run(2);
        Assert.Equal((3, "四"), (panel.Panel.currentDialogueIndex, panel.Shown));
        // The skip has switched itself off at the unread line. This holds for the Control case
        // too, although the key is never released.
        Assert.False(panel.Panel.SkipReadLines);
        Assert.Equal(0, panel.Finishes);
    }

    [Fact]
    public void A_held_Control_stops_at_an_interactive_board_even_when_it_was_read()
    {
        // A function rather than a list, so the two runs get their own board objects and share
        // only what is on disk.
        var boards = () => new[] { PanelHarness.Board("一"), PanelHarness.Board("二", interactive: true), PanelHarness.Board("三"), PanelHarness.Board("四") };
        string folder;
        using (var first = new PanelHarness())
        {
            first.Host.KeepFolder = true;
            folder = first.Host.Folder;
            first.Play(boards());
            first.ReadUpTo(1);
            // Waits for the interactive board's line to be complete, so it is stored as read.
            // Otherwise the second run could stop there merely because the line was unread.
            first.TimeUntil(() => first.Panel.isAllowNext);
            first.Panel.StopStoryDialogue();
        }
        using var panel = new PanelHarness(folder: folder);
        panel.Play(boards());
        panel.Hold(Key.Control, true);
        panel.Step(PanelHarness.Frame, 8);
        // Board 0 is passed, and board 1 holds the skip in its interactive state although eight
        // frames went by with Control down.
        Assert.Equal((1, true), (panel.Panel.currentDialogueIndex, panel.Panel.currentInteractState));
    }

    [Fact]
    public void Read_lines_are_kept_per_story_tag_in_a_file_written_whole()
    {
        var folder = FirstRunReadingThreeLines(ReaderSteps.Lines(SixLines));
        var file = Path.Combine(folder, "data", "VideoPanel", "read_lines.json");
        var read = JsonSerializer.Deserialize<Dictionary<string, int[]>>(File.ReadAllText(file))!;
        Assert.Equal([0, 1, 2], read["test"]);
        // A temporary file left next to the real one would mean that the write was not completed.
        Assert.False(File.Exists(file + ".tmp"));
        // Another tag has read nothing: skip stops at its first line.
        using var panel = new PanelHarness(folder: folder);
        panel.Panel.OnDialogueFinished = () => { };
        // The boards are the same as those read under "test"; only the tag differs, so index 0 is
        // unread here.
        panel.Panel.StartStory(new StoryConfig { storyBoards = [.. ReaderSteps.Lines(SixLines)] }, "other", "Code");
        panel.Hold(Key.Control, true);
        panel.Step(PanelHarness.Frame, 6);
        Assert.Equal(0, panel.Panel.currentDialogueIndex);
    }

    [Fact]
    public void A_broken_read_lines_file_is_warned_about_and_started_again()
    {
        using var first = new PanelHarness();
        var file = Path.Combine(first.Host.Folder, "data", "VideoPanel", "read_lines.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Has to be on disk before the first story is played, so that the panel meets the broken
        // content when it loads its read lines.
        File.WriteAllText(file, "{ not json");
        first.Play(ReaderSteps.Lines("一", "二"));
        first.TimeUntil(() => first.Panel.isAllowNext);
        Assert.Contains(first.Host.Warnings, w => w.Contains("read_lines.json cannot be read", StringComparison.Ordinal));
        // The broken file has been replaced with valid JSON holding just board 0. It is written as
        // soon as that line is typed, with no tap or stop needed.
        Assert.Equal([0], JsonSerializer.Deserialize<Dictionary<string, int[]>>(File.ReadAllText(file))!["test"]);
    }

    [Fact]
    public void Skipping_through_an_all_read_story_ends_it_like_taps_and_the_finish_button_is_unchanged()
    {
        using var panel = new PanelHarness();
        panel.Play(ReaderSteps.Lines("一", "二", "三"));
        panel.ReadUpTo(2);
        // Lets the last line complete and end the story, so all three lines are read before the
        // second play.
        panel.TimeUntil(() => panel.Finishes > 0);
        panel.Play(ReaderSteps.Lines("一", "二", "三"));
        panel.Hold(Key.Control, true);
        panel.Step(PanelHarness.Frame, 6);
        // Finishes is 2, one for each play. LastFinishWasSkipAll stays false because the skip went
        // through the boards and reached the end, which is not the same as FinishStoryDialogue.
        Assert.Equal((2, false, false), (panel.Finishes, panel.Panel.IsShowingStory, panel.Panel.LastFinishWasSkipAll));
    }
}
