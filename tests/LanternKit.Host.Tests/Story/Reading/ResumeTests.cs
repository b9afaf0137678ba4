/*
 * Plays a small packaged story through a PanelHarness and checks where the next start begins after
 * the first run was cut off, closed, finished or read to its end. The resume point lives in the
 * harness's folder, so a second harness opened on the folder of the first stands for the program
 * started again. WriteStory has to run before a start by tag, since the panel finds the story on
 * disk. GetStoryStopBoard gives a zero-based board index, or -1 when there is nothing to resume.
 * StartStoryDialogue may put up the offer, while StartStoryDialogueAt goes straight to a board.
 */
using System.Text.Json;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story.Reading;

public sealed class ResumeTests
{
    private const string Tag = "story_resume";

    /// <summary>A packaged story of six lines, found by its tag as a player's story is.</summary>
    private static void WriteStory(PanelHarness panel)
    {
        var folder = Path.Combine(panel.Host.Paths.PackagedDataPath, "Resources", "StoryConfig", Tag);
        Directory.CreateDirectory(folder);
        // The numbers in the texts count from 1 but board indexes from 0, so index 3 shows "第4句".
        // Odd lines have an empty character name.
        var boards = Enumerable.Range(1, 6).Select(i => new { dialogue = "第" + i + "句", characterName = i % 2 == 0 ? "林" : "" });
        File.WriteAllText(Path.Combine(folder, "story.json"), JsonSerializer.Serialize(new { multiLanguage = false, boards }));
    }

    /// <summary>A run killed while the fourth board (index 3) is shown: the harness is dropped without stopping the story.</summary>
    private static string RunKilledAtTheFourthBoard()
    {
        var first = new PanelHarness();
        // Must be set before Dispose, because the next harness opens this same folder.
        first.Host.KeepFolder = true;
        WriteStory(first);
        first.Panel.StartStoryDialogue(Tag);
        first.ReadUpTo(3);
        // One more frame with board 3 on show, then the harness goes away with no call to
        // StopStoryDialogue. The resume point must therefore already be stored by the time a board
        // is shown, not only on an orderly stop.
        first.Step();
        first.Dispose();
        return first.Host.Folder;
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void A_story_killed_at_its_fourth_board_is_offered_from_there_next_time(bool continueChosen, int startBoard)
    {
        using var panel = new PanelHarness(folder: RunKilledAtTheFourthBoard());
        // Asked before any story is started here, so the 3 can only have come from the kept
        // folder.
        Assert.Equal(3, panel.Panel.GetStoryStopBoard(Tag));
        panel.Panel.StartStoryDialogue(Tag);
        panel.Step();
        var offer = panel.Find("Reader/ResumeOffer");
        Assert.True(offer.ActiveSelf);
        // Nothing under the offer takes a tap, by key or on the screen.
        panel.Press(Key.Space);
        panel.Click(new System.Numerics.Vector2(270, 60));
        Assert.True(offer.ActiveSelf);
        // The two buttons share one saved point: ContinueButton leads to index 3, RestartButton to
        // index 0.
        panel.Click(panel.WindowPoint(panel.Find("Reader/ResumeOffer/Box/" + (continueChosen ? "ContinueButton" : "RestartButton"))));
        Assert.False(offer.ActiveSelf);
        Assert.Equal(startBoard, panel.Panel.currentDialogueIndex);
        // Shown grows while the line is typed; isAllowNext turns true once it is complete, so the
        // text is compared only after that.
        panel.TimeUntil(() => panel.Panel.isAllowNext);
        Assert.Equal("第" + (startBoard + 1) + "句", panel.Shown);
        // The lines before the resumed board are in the backlog.
        Assert.Equal(startBoard + 1, panel.Panel.Reader.Backlog.Lines.Count);
    }

    /// <summary>
    /// Enter must do what ContinueButton does and Home what RestartButton does, hence the same two
    /// start boards.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, 3)]
    [InlineData(Key.Home, 0)]
    public void The_offer_answers_to_keys(Key key, int startBoard)
    {
        using var panel = new PanelHarness(folder: RunKilledAtTheFourthBoard());
        panel.Panel.StartStoryDialogue(Tag);
        panel.Press(key);
        Assert.Equal(startBoard, panel.Panel.currentDialogueIndex);
    }

    [Fact]
    public void A_story_closed_by_the_scripts_is_offered_and_one_that_ended_is_not()
    {
        using var panel = new PanelHarness();
        WriteStory(panel);
        panel.Panel.StartStoryDialogue(Tag);
        panel.ReadUpTo(2);
        // Closing at board 2 keeps the resume point, unlike the ending reached further down.
        panel.Panel.StopStoryDialogue();
        Assert.Equal(2, panel.Panel.GetStoryStopBoard(Tag));
        panel.Panel.StartStoryDialogue(Tag);
        panel.Press(Key.Enter);
        Assert.Equal(2, panel.Panel.currentDialogueIndex);
        // Index 5 is the last of the six boards. With no board after it the story ends by itself,
        // which clears the resume point to -1, so the start that follows has no offer and begins
        // at 0.
        panel.ReadUpTo(5);
        panel.TimeUntil(() => !panel.Panel.IsShowingStory);
        Assert.Equal(-1, panel.Panel.GetStoryStopBoard(Tag));
        panel.Panel.StartStoryDialogue(Tag);
        Assert.False(panel.Find("Reader/ResumeOffer").ActiveSelf);
        Assert.Equal(0, panel.Panel.currentDialogueIndex);
    }

    [Fact]
    public void The_finish_button_ends_the_story_for_good()
    {
        using var panel = new PanelHarness();
        WriteStory(panel);
        panel.Panel.StartStoryDialogue(Tag);
        panel.ReadUpTo(2);
        // The finish button's own click routing is the template's; here only what finishing does to the resume point counts.
        panel.Panel.FinishStoryDialogue();
        // Finishing at board 2 counts as skipping the rest, and it clears the point that
        // StopStoryDialogue would have kept at 2.
        Assert.True(panel.Panel.LastFinishWasSkipAll);
        Assert.Equal(-1, panel.Panel.GetStoryStopBoard(Tag));
    }

    /// <summary>
    /// Valid indexes are 0 to 5. 4 and 0 are used as asked; 9 lies past the end and -2 before the
    /// start, and both fall back to board 0 rather than to the nearest valid board.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(-2, 0)]
    public void Scripts_start_a_story_from_a_board_without_the_offer(int asked, int started)
    {
        using var panel = new PanelHarness();
        WriteStory(panel);
        panel.Panel.StartStoryDialogue(Tag);
        panel.ReadUpTo(2);
        // Leaves a resume point at 2, so a plain start would show the offer. That is what makes
        // its absence below meaningful.
        panel.Panel.StopStoryDialogue();
        panel.Panel.StartStoryDialogueAt(Tag, asked);
        Assert.False(panel.Find("Reader/ResumeOffer").ActiveSelf);
        Assert.Equal(started, panel.Panel.currentDialogueIndex);
    }

    [Fact]
    public void A_script_asks_where_a_story_stopped_starts_it_there_and_sets_the_text_speed()
    {
        using var panel = new PanelHarness();
        WriteStory(panel);
        panel.Panel.StartStoryDialogue(Tag);
        panel.ReadUpTo(2);
        panel.Panel.StopStoryDialogue();
        // The script files have to exist before InitLuaMgr. Their functions are empty, so what is
        // checked below comes from the chunk alone.
        panel.Host.WriteScripts(("Main.lua", "function Main() end"), ("Logic/Game.lua", "Game = {} function Game.Initialize() end"),
            ("Logic/SocketManager.lua", "SocketManager = {} function SocketManager.Start() end"));
        App.Instance.InitLuaMgr();
        try
        {
            // In this raw string double braces insert the C# Tag and the rest is plain Lua. The
            // stop board is read into a local before the story is started again; a tag that was
            // never played answers -1, which gives "2 -1 3".
            var answer = App.LuaMgr.DoString<string>($$"""
                local panel = VideoPanel.instance
                local stopped = panel:GetStoryStopBoard("{{Tag}}")
                panel:StartStoryDialogueAt("{{Tag}}", stopped)
                ReadingSettings.TextSpeed = 3
                return stopped .. " " .. panel:GetStoryStopBoard("nothing") .. " " .. ReadingSettings.TextSpeed
                """);
            Assert.Equal("2 -1 3", answer);
            Assert.Equal(2, panel.Panel.currentDialogueIndex);
            // The speed set from Lua must reach the stored preferences. The default of -1 would
            // show up if nothing had been written.
            Assert.Equal(3, panel.Host.Runtime.Preferences.GetInt(ReadingSettings.TextSpeedKey, -1));
        }
        finally
        {
            // App.LuaMgr is static, so it is closed even when an assertion fails and does not stay
            // open for later tests.
            App.LuaMgr.Close();
        }
    }
}
