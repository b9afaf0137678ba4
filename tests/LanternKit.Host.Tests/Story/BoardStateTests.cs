using System.Numerics;
using LanternKit.Engine.Core;
using System.Text.Json;
using LanternKit.Host.Story;
using LanternKit.Host.Tests.Story.Reading;

namespace LanternKit.Host.Tests.Story;

/// <summary>
/// The board state machine's transitions: each state reached by playing a story, each input given as the player
/// gives it (a key or a click through the engine's input and the event system) or as a script calls it.
/// </summary>
public sealed class BoardStateTests
{
    private static readonly string LongLine = string.Join(" ", Enumerable.Range(1, 80).Select(i => "word" + i)) + " end.";

    // Each starting state, reached through the real flow of a story; the board after the line is "next".
    private static readonly Dictionary<string, (Action<PanelHarness> Reach, BoardState State)> Starts = new()
    {
        ["idle"] = (_ => { }, BoardState.Idle),
        ["no board"] = (p =>
        {
            p.Play(new StoryConfig { storyBoards = [] });
            p.Run(0.3);
        }, BoardState.NoBoard),
        ["typing"] = (p => PlayAndRun(p, PanelHarness.Board("a line long enough to be typed for a while"), 0.3), BoardState.Typing),
        ["line shown"] = (p => PlayUntilShown(p, PanelHarness.Board("short")), BoardState.LineShown),
        ["typing a page"] = (p => PlayAndRun(p, PanelHarness.Board(LongLine), 0.5), BoardState.TypingPage),
        ["page shown"] = (p => PlayUntilShown(p, PanelHarness.Board(LongLine)), BoardState.PageShown),
        ["meter typing"] = (p => PlayAndRun(p, PanelHarness.Board("a line long enough to be typed for a while", interactive: true), 0.3), BoardState.MeterTyping),
        ["meter line shown"] = (p => PlayUntilShown(p, PanelHarness.Board("short", interactive: true)), BoardState.MeterLineShown),
    };

    // The inputs: the player's through the window's input, the scripts' through the panel's doors.
    private static readonly Dictionary<string, Action<PanelHarness>> Inputs = new()
    {
        ["Space"] = p => p.Press(Key.Space),
        ["click on the story"] = p => p.Click(new Vector2(270, 300)),
        ["click on finish"] = p => p.Click(p.WindowPoint(p.Panel.finishButton!.SceneObject)),
        ["M"] = p => p.Press(Key.M),
        ["A"] = p => p.Press(Key.A),
        ["script stop"] = p => p.Panel.StopStoryDialogue(),
    };

    // States by name: the state type is the host's own, not the tests'.
    public static TheoryData<string, string, string, int> Transitions => new()
    {
        { "idle", "Space", nameof(BoardState.Idle), 0 },
        { "no board", "Space", nameof(BoardState.NoBoard), 0 },
        { "no board", "click on finish", nameof(BoardState.Idle), 0 },
        // A tap while a line types shows it whole and starts the next board in the same tap.
        { "typing", "Space", nameof(BoardState.Typing), 1 },
        { "typing", "click on the story", nameof(BoardState.Typing), 1 },
        { "typing", "M", nameof(BoardState.Typing), 0 },
        { "typing", "A", nameof(BoardState.Typing), 0 },
        { "typing", "click on finish", nameof(BoardState.Idle), 0 },
        { "line shown", "Space", nameof(BoardState.Typing), 1 },
        { "line shown", "script stop", nameof(BoardState.Idle), 0 },
        // A page is completed by a tap, not skipped; the next tap types the next page on the same board.
        { "typing a page", "Space", nameof(BoardState.PageShown), 0 },
        { "page shown", "Space", nameof(BoardState.TypingPage), 0 },
        { "page shown", "click on the story", nameof(BoardState.TypingPage), 0 },
        // Taps on an interactive board feed the meter and never move the line on.
        { "meter typing", "Space", nameof(BoardState.MeterTyping), 0 },
        { "meter typing", "A", nameof(BoardState.MeterTyping), 0 },
        { "meter line shown", "click on the story", nameof(BoardState.MeterLineShown), 0 },
        { "meter line shown", "click on finish", nameof(BoardState.Idle), 0 },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void An_input_in_a_state_leads_to_its_next_state(string start, string input, string nextState, int board)
    {
        var next = Enum.Parse<BoardState>(nextState);
        using var panel = new PanelHarness();
        EngineRuntime.Current.Preferences.SetInt(StoryVideoPanel.InteractAutoPrefsKey, 0);
        var (reach, state) = Starts[start];
        reach(panel);
        Assert.Equal(state, panel.Panel.Board.State);

        Inputs[input](panel);

        Assert.Equal((next, board), (panel.Panel.Board.State, panel.Panel.currentDialogueIndex));
        // The scripts' flags say the same as the state.
        Assert.Equal(next is BoardState.LineShown or BoardState.PageShown or BoardState.MeterLineShown, panel.Panel.isAllowNext);
        Assert.Equal(next is BoardState.MeterTyping or BoardState.MeterLineShown, panel.Panel.currentInteractState);
    }

    // The earlier story's line goes on typing under a story started over it that has no board to show; when it ended
    // it used to finish the new story (the callback called, the panel hidden).
    [Fact]
    public void A_story_started_over_a_typing_one_is_not_ended_by_the_earlier_line()
    {
        using var panel = new PanelHarness();
        PlayAndRun(panel, PanelHarness.Board("a line long enough to be typed for a while"), 0.3);
        panel.Play(new StoryConfig { storyBoards = [] });
        panel.Run(4);

        Assert.Equal((0, BoardState.NoBoard, true), (panel.Finishes, panel.Panel.Board.State, panel.Panel.IsShowingStory));
    }

    // A line left complete by the story shown before used to let a tap under the resume offer move the new story on.
    [Fact]
    public void A_tap_under_the_resume_offer_does_not_move_the_new_story_on()
    {
        const string tag = "story_offered";
        using var panel = new PanelHarness();
        var folder = Path.Combine(panel.Host.Paths.PackagedDataPath, "Resources", "StoryConfig", tag);
        Directory.CreateDirectory(folder);
        var boards = Enumerable.Range(1, 4).Select(i => new { dialogue = "第" + i + "句" });
        File.WriteAllText(Path.Combine(folder, "story.json"), JsonSerializer.Serialize(new { multiLanguage = false, boards }));
        panel.Panel.StartStoryDialogue(tag);
        panel.ReadUpTo(2);
        panel.Panel.StopStoryDialogue();
        PlayUntilShown(panel, PanelHarness.Board("short"));

        panel.Panel.StartStoryDialogue(tag);
        panel.Run(0.3);
        panel.Panel.NextStoryDialogue();

        Assert.True(panel.Panel.IsReaderOverlayOpen);
        Assert.Equal((BoardState.NoBoard, false, 0), (panel.Panel.Board.State, panel.Panel.isAllowNext, panel.Panel.currentDialogueIndex));
    }

    // Pages belong to the story and board that cut them: the first board of the next story is typed as a plain line.
    [Fact]
    public void A_paged_line_leaves_the_next_story_s_first_board_plain()
    {
        using var panel = new PanelHarness();
        PlayUntilShown(panel, PanelHarness.Board(LongLine));
        Assert.Equal(BoardState.PageShown, panel.Panel.Board.State);
        panel.Panel.StopStoryDialogue();

        PlayAndRun(panel, PanelHarness.Board("a line long enough to be typed for a while"), 0.3);
        Assert.Equal(BoardState.Typing, panel.Panel.Board.State);
        panel.Press(Key.Space);
        Assert.Equal(1, panel.Panel.currentDialogueIndex);
    }

    private static void PlayAndRun(PanelHarness panel, StoryBoard first, double seconds)
    {
        panel.Play(first, PanelHarness.Board("next"));
        panel.Run(seconds);
    }

    private static void PlayUntilShown(PanelHarness panel, StoryBoard first)
    {
        panel.Play(first, PanelHarness.Board("next"));
        for (int i = 0; i < 600 && !panel.Panel.isAllowNext; i++)
            panel.Step();
    }
}
