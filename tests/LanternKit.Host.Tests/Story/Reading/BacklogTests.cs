/*
 * Checks the backlog, the sheet listing the lines shown so far, through real keys, wheel, clicks
 * and drags. Most tests read a few boards first, open the sheet, act on it and then compare the
 * rows with what was played. The board index is checked alongside, because input meant for the
 * sheet must not also move the story on. Scrolling, voice replay, label language and line language
 * each have tests of their own.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story.Reading;

public sealed class BacklogTests
{
    public enum Opener { HKey, PageUpKey, WheelUp, Button }

    public enum Closer { Escape, HKey, ClickOutside, WheelDownPastTheEnd, CloseButton }

    /// <summary>
    /// A window point over the sheet, at the middle of the 540-wide window, where wheel input
    /// reaches the story or the open backlog.
    /// </summary>
    private static readonly Vector2 StoryPoint = new(270, 400);

    /// <summary>
    /// Stops on board 2 with one more board behind it, so an unwanted tap would show as index 3.
    /// The caller owns the returned harness and has to dispose it.
    /// </summary>
    private static PanelHarness PlayThreeLinesToTheLast()
    {
        var panel = new PanelHarness();
        panel.Play(PanelHarness.Board("第一句", "林"), PanelHarness.Board("第二句"), PanelHarness.Board("第三句", "小满"), PanelHarness.Board("完"));
        panel.ReadUpTo(2);
        // On a line that is still typing, a leaked tap might only complete the text; waiting until
        // the story may move on makes such a leak visible in the index.
        panel.TimeUntil(() => panel.Panel.isAllowNext);
        return panel;
    }

    private static void Open(PanelHarness panel, Opener how)
    {
        switch (how)
        {
            case Opener.HKey: panel.Press(Key.H); break;
            case Opener.PageUpKey: panel.Press(Key.PageUp); break;
            case Opener.WheelUp: panel.Wheel(StoryPoint, 1); break;
            case Opener.Button: panel.Click(panel.WindowPoint(panel.Find("Reader/buttonBacklog"))); break;
        }
    }

    /// <summary>
    /// Reads the text components on screen, so the comparison covers what the player sees. The
    /// query is lazy and runs when the assertion enumerates it; a board without a speaker yields an
    /// empty string.
    /// </summary>
    private static IEnumerable<(string Speaker, string Line)> Rows(PanelHarness panel) =>
        panel.Panel.Reader.BacklogView.Rows.Select(r => (r.Row.SceneObject.Find("Speaker")!.GetComponent<Text>()!.Content, r.Row.SceneObject.Find("Text")!.GetComponent<Text>()!.Content));

    [Theory]
    [InlineData(Opener.HKey)]
    [InlineData(Opener.PageUpKey)]
    [InlineData(Opener.WheelUp)]
    [InlineData(Opener.Button)]
    public void The_backlog_opens_with_every_line_shown_so_far_and_their_speakers(Opener how)
    {
        using var panel = PlayThreeLinesToTheLast();
        Open(panel, how);
        Assert.True(panel.Panel.IsReaderOverlayOpen);
        Assert.Equal([("林", "第一句"), ("", "第二句"), ("小满", "第三句")], Rows(panel));
        Assert.Equal(2, panel.Panel.currentDialogueIndex);
    }

    [Theory]
    [InlineData(Closer.Escape)]
    [InlineData(Closer.HKey)]
    [InlineData(Closer.ClickOutside)]
    [InlineData(Closer.WheelDownPastTheEnd)]
    [InlineData(Closer.CloseButton)]
    public void The_backlog_closes_without_moving_the_story_on(Closer how)
    {
        using var panel = PlayThreeLinesToTheLast();
        panel.Press(Key.H);
        switch (how)
        {
            case Closer.Escape: panel.Press(Key.Escape); break;
            case Closer.HKey: panel.Press(Key.H); break;
            case Closer.ClickOutside: panel.Click(new Vector2(270, 20)); break;
            // The sheet opens at its newest line, so a single notch down is already past the end
            // and closes it.
            case Closer.WheelDownPastTheEnd: panel.Wheel(StoryPoint, -1); break;
            case Closer.CloseButton: panel.Click(panel.WindowPoint(panel.Find("Reader/Backlog/Sheet/CloseButton"))); break;
        }
        Assert.False(panel.Panel.IsReaderOverlayOpen);
        Assert.Equal(2, panel.Panel.currentDialogueIndex);
        // A tap works again once it is closed.
        panel.Run(0.1);
        panel.Press(Key.Space);
        // Exactly one board further: the closing input was not counted as a tap, and the story
        // accepts taps again.
        Assert.Equal(3, panel.Panel.currentDialogueIndex);
    }

    [Fact]
    public void While_open_taps_clicks_and_auto_read_leave_the_story_where_it_is()
    {
        using var panel = PlayThreeLinesToTheLast();
        panel.Press(Key.R);
        panel.Press(Key.H);
        panel.Press(Key.Space);
        panel.Press(Key.Right);
        panel.Click(panel.WindowPoint(panel.Find("Reader/Backlog/Sheet")));
        // The pause for a three-character line is just over a second, so eight seconds would let
        // auto-read move on if the open sheet did not hold it.
        panel.Run(8);
        Assert.True(panel.Panel.IsReaderOverlayOpen);
        Assert.Equal(2, panel.Panel.currentDialogueIndex);
    }

    [Fact]
    public void A_long_backlog_scrolls_with_the_wheel_and_closes_only_past_its_newest_line()
    {
        using var panel = new PanelHarness();
        panel.Play(ReaderSteps.Lines([.. Enumerable.Range(1, 14).Select(i => "第" + i + "句")]));
        ReadingSettings.TextSpeed = ReadingSettings.InstantTextSpeed;
        // Reaching board 12 means boards 0 to 12 have been shown, thirteen lines; the fourteenth
        // keeps the story from ending.
        panel.ReadUpTo(12);
        panel.Press(Key.H);
        var view = panel.Panel.Reader.BacklogView;
        Assert.True(view.MaxOffset > 0, "thirteen lines should not fit the sheet");
        // A larger offset means newer lines, and the sheet opens at the largest.
        Assert.Equal(view.MaxOffset, view.Offset);
        panel.Wheel(StoryPoint, 2);
        // From two rows above the end, the first notch down leaves one row, the second reaches the
        // end, and only the third closes the sheet.
        Assert.Equal(view.MaxOffset - 2 * BacklogView.RowHeight, view.Offset, 0.01f);
        panel.Wheel(StoryPoint, -1);
        Assert.True(view.IsOpen, "the wheel down scrolls back before it closes");
        panel.Wheel(StoryPoint, -1);
        panel.Wheel(StoryPoint, -1);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void A_finger_dragged_down_the_sheet_shows_older_lines()
    {
        using var panel = new PanelHarness();
        ReadingSettings.TextSpeed = ReadingSettings.InstantTextSpeed;
        panel.Play(ReaderSteps.Lines([.. Enumerable.Range(1, 14).Select(i => "第" + i + "句")]));
        panel.ReadUpTo(12);
        panel.Press(Key.H);
        var view = panel.Panel.Reader.BacklogView;
        var backend = (LanternKit.Engine.Backends.Headless.HeadlessBackend)panel.Host.Runtime.Backend;
        // Eleven pointer positions, each followed by a frame so that the panel sees it as a
        // separate move: the first presses at 400 and ten moves of 20 add up to 200 pixels.
        for (int y = 400; y <= 600; y += 20)
        {
            backend.QueuePointer(new Vector2(270, y), true);
            panel.Step();
        }
        // Releasing where the drag ended must count neither as a click that closes the sheet nor
        // as a tap for the story.
        backend.QueuePointer(new Vector2(270, 600), false);
        panel.Step();
        // 200 window pixels are 400 panel units on a 540-wide window.
        Assert.Equal(view.MaxOffset - 400, view.Offset, 1f);
        Assert.True(view.IsOpen);
        Assert.Equal(12, panel.Panel.currentDialogueIndex);
    }

    [Fact]
    public void The_replay_button_and_the_Enter_key_play_a_lines_voice_again()
    {
        using var panel = new PanelHarness();
        var voiced = PanelHarness.Board("有声音的一句");
        voiced.audioClip = StoryMedia.Sound("voice0", seconds: 1);
        panel.Play(voiced, PanelHarness.Board("安静的一句"), PanelHarness.Board("完"));
        panel.ReadUpTo(1);
        var voice = panel.Panel.voiceAudioSource!;
        // The voice has to be silent beforehand, or the check after the click would prove nothing.
        Assert.False(voice.IsPlaying);
        panel.Press(Key.H);
        var rows = panel.Panel.Reader.BacklogView.Rows;
        // A line without a voice gets no replay button.
        Assert.Null(rows[1].Row.SceneObject.Find("ReplayButton"));
        panel.Click(panel.WindowPoint(rows[0].Row.SceneObject.Find("ReplayButton")!));
        Assert.True(voice.IsPlaying);
        Assert.Same(voiced.audioClip, voice.Clip);
        // Outlasts the one-second voice, so the keyboard replay is again tested from silence.
        panel.Run(1.5);
        Assert.False(voice.IsPlaying);
        panel.Press(Key.Up);
        panel.Press(Key.Enter);
        Assert.True(voice.IsPlaying);
        // Enter is also the story's tap key; with the backlog open it must replay the voice and
        // leave the board unchanged.
        Assert.Equal(1, panel.Panel.currentDialogueIndex);
    }

    [Theory]
    [InlineData(0, "对话记录", "回顾")]
    [InlineData(1, "Backlog", "Log")]
    public void The_labels_follow_the_players_language(int language, string title, string button)
    {
        using var panel = new PanelHarness();
        // The language is stored before the story plays; the sheet title and the reader's button
        // must both follow it.
        panel.Host.Runtime.Preferences.SetInt("multi_language", language);
        panel.Play(ReaderSteps.Lines("一", "二"));
        panel.Press(Key.H);
        Assert.Equal(title, panel.Find("Reader/Backlog/Sheet/Title").GetComponent<Text>()!.Content);
        Assert.Equal(button, panel.Find("Reader/buttonBacklog/Text").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_lines_are_shown_in_the_language_current_when_the_backlog_opens()
    {
        using var panel = new PanelHarness();
        // These small scripts have to be on disk before the Lua manager is initialised on the next
        // lines.
        panel.Host.WriteScripts(("Main.lua", "function Main() end"), ("Logic/Game.lua", "Game = {} function Game.Initialize() end"),
            ("Logic/SocketManager.lua", "SocketManager = {} function SocketManager.Start() end"));
        App.Instance.InitLuaMgr();
        try
        {
            // The boards below carry keys instead of text, and this function turns a key into the
            // text of the current lang, or into an empty string for an unknown key.
            App.LuaMgr.DoString<int>("""
                lang = 0
                local texts = { [0] = { lantern = "灯笼亮了", keeper = "守夜人" }, [1] = { lantern = "The lantern is lit", keeper = "Keeper" } }
                function GetLanguageStrByStr(key) return texts[lang][key] or "" end
                return 0
                """);
            panel.Play(PanelHarness.Board("lantern", "keeper"), PanelHarness.Board("end"));
            panel.TimeUntil(() => panel.Panel.isAllowNext);
            panel.Press(Key.H);
            Assert.Equal([("守夜人", "灯笼亮了")], Rows(panel));
            panel.Press(Key.Escape);
            // Only the Lua variable changes while the same board stays up, so new text in the rows
            // proves that they are translated on opening and not kept from when the line was
            // shown.
            App.LuaMgr.DoString<int>("lang = 1 return 0");
            panel.Press(Key.H);
            Assert.Equal([("Keeper", "The lantern is lit")], Rows(panel));
        }
        finally
        {
            // The manager is reached through a static property, so it is closed even after a
            // failed assertion, before another test can meet it.
            App.LuaMgr.Close();
        }
    }

    [Fact]
    public void A_new_story_starts_with_an_empty_backlog()
    {
        using var panel = PlayThreeLinesToTheLast();
        // Starts over on the same harness without stopping the first story, so the play call
        // itself has to clear the old lines.
        panel.Play(ReaderSteps.Lines("新的故事", "二"));
        panel.Press(Key.H);
        Assert.Equal([("", "新的故事")], Rows(panel));
    }
}
