/*
 * Plays short stories in the real panel and checks reading speed, auto-read, the backlog, skipping
 * and resuming. Open builds the window, the event system and the panel; the helpers then queue
 * scripted input on the backend and step the runtime so that the queued frames are consumed before
 * the test goes on. WindowPoint turns a control's place in the UI into the point to click. Files
 * stay in one folder for the whole test, so a second Open sees what the first run saved.
 */
using System.Numerics;
using LanternKit.App.Story;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.UI;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.Window.Tests;

/// <summary>
/// The story panel's reader in a real window (under Xvfb), driven only through the window's input: pointer clicks,
/// the wheel and keys go through the engine's input and event system to the reader's controls.
/// </summary>
public sealed class StoryReaderWindowTests : IDisposable
{
    private const double Frame = 1.0 / 30;
    private static readonly Vector2 StoryPoint = new(270, 400);
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-reader-window-").FullName;
    /// <summary>
    /// These three are null until Open runs, and each Open replaces them; references to objects of
    /// an earlier window must not be kept across it.
    /// </summary>
    private EngineRuntime runtime = null!;
    private ScriptedPointerBackend backend = null!;
    private StoryVideoPanel panel = null!;

    /// <summary>
    /// The runtime goes before the folder its files are in. The null check covers a test that
    /// failed before Open had made one.
    /// </summary>
    public void Dispose()
    {
        runtime?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// May be called again within a test to act as a restart: the old runtime is disposed first and
    /// the new one uses the same folder.
    /// </summary>
    private void Open()
    {
        runtime?.Dispose();
        backend = new ScriptedPointerBackend(new RaylibBackend());
        runtime = RealWindow.Open(folder, 540, 960, "Story reader", backend, mute: true);
        HostComponents.Register(runtime);
        var template = PanelTemplate.Load(PanelTemplate.DefaultContentFolder, Path.Combine(folder, "panel"), out var error);
        Assert.True(template is not null, error);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        panel = SceneObject.Instantiate(template).GetComponent<StoryVideoPanel>()!;
        runtime.Step(0);
    }

    /// <summary>
    /// Only the first board has a speaker and, if given, the voice. Each line is four characters
    /// long up to nine boards, such as "第1句。", which the text speed test counts on.
    /// </summary>
    private static StoryConfig Story(int boards, AudioClip? voice = null) => new()
    {
        storyBoards = [.. Enumerable.Range(0, boards).Select(i => new StoryBoard
        {
            dialogue = "第" + (i + 1) + "句。", characterName = i == 0 ? "林" : "", videoSize = new Vector2(1080, 1656), audioClip = i == 0 ? voice : null,
        })],
    };

    private void Play(StoryConfig config)
    {
        panel.OnDialogueFinished = () => { };
        panel.StartStory(config, "window", "Code");
        runtime.Step(Frame);
    }

    private void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
            runtime.Step(Frame);
    }

    /// <summary>
    /// Tests the condition before each step, so nothing advances if it already holds. 900 frames at
    /// 1/30 s are the 30 seconds in the message.
    /// </summary>
    private void Until(Func<bool> done, string what)
    {
        for (int frame = 0; !done(); frame++)
        {
            Assert.True(frame < 900, what + " did not happen in 30 s of game time");
            runtime.Step(Frame);
        }
    }

    /// <summary>
    /// Press and release need a frame each, because the backend plays one queued entry per frame;
    /// the two steps consume both.
    /// </summary>
    private void Click(Vector2 point)
    {
        backend.Queue(point, true);
        backend.Queue(point, false);
        Steps(2);
    }

    private void Click(string path) => Click(WindowPoint(panel.SceneObject.Find(path) ?? throw new InvalidOperationException("no " + path)));

    /// <summary>
    /// The pointer rests on the story with its button up, so the key alone acts. Down and up take
    /// one frame each.
    /// </summary>
    private void Press(Key key)
    {
        backend.Queue(StoryPoint, false, input => input.SetKey(key, true));
        backend.Queue(StoryPoint, false, input => input.SetKey(key, false));
        Steps(2);
    }

    /// <summary>
    /// Unlike Press, this leaves the key in the given state; a caller that holds a key down must
    /// call again with false to release it.
    /// </summary>
    private void Hold(Key key, bool down)
    {
        backend.Queue(StoryPoint, false, input => input.SetKey(key, down));
        Steps(1);
    }

    private void Wheel(float notches)
    {
        backend.Queue(StoryPoint, false, input => input.AddScroll(notches));
        Steps(1);
    }

    /// <summary>
    /// UI coordinates grow upwards and window coordinates downwards, so y is flipped: a centre at
    /// 900 in a 960-high window is clicked at 60.
    /// </summary>
    private Vector2 WindowPoint(SceneObject item)
    {
        var center = item.GetComponent<RectTransform>()!.WorldBounds.Center;
        return new Vector2(center.X, runtime.Screen.Height - center.Y);
    }

    /// <summary>
    /// Lets each line finish before pressing Space. The index is read again every round, so a press
    /// that does not advance the story is simply repeated.
    /// </summary>
    private void ReadUpTo(int board)
    {
        while (panel.currentDialogueIndex < board)
        {
            Until(() => panel.isAllowNext, "the line's end");
            Steps(8);
            Press(Key.Space);
        }
    }

    [Fact]
    public void Text_speed_and_auto_read_work_from_the_keyboard_and_the_auto_button()
    {
        Open();
        ReadingSettings.TextSpeed = 0;
        Play(Story(3));
        int slow = 0;
        for (; !panel.isAllowNext; slow++)
            runtime.Step(Frame);
        // Set before Space opens the second line, so that whole line is shown at the new speed.
        ReadingSettings.TextSpeed = ReadingSettings.InstantTextSpeed;
        Press(Key.Space);
        Assert.Equal(1, panel.currentDialogueIndex);
        Steps(1);
        Assert.True(panel.isAllowNext, "the instant speed shows the line within a frame");
        Assert.True(slow >= 12, $"four characters at the slow speed took only {slow} frames");

        Click("Reader/buttonAutoRead");
        Assert.True(panel.AutoRead);
        // The click on the button must not also count as a click on the story, which would move it
        // to the next line.
        Assert.Equal(1, panel.currentDialogueIndex);
        Until(() => !panel.IsShowingStory, "the end of the story under auto-read");
        Press(Key.R);
        // R was pressed with no story showing, so the stored setting is still on; the next story
        // starts with it, and there R turns it off.
        Assert.Equal(1, runtime.Preferences.GetInt(ReadingSettings.AutoReadKey, -1));
        Play(Story(2));
        Press(Key.R);
        Assert.False(panel.AutoRead);
    }

    [Fact]
    public void The_backlog_opens_and_closes_by_wheel_keys_and_clicks_and_replays_a_voice()
    {
        Open();
        var voice = AudioSystem.Device.LoadClip("voice", LanternKit.Tests.Support.TestWave.Make(8000, 8000), out var error) ?? throw new InvalidOperationException(error);
        Play(Story(4, voice));
        ReadUpTo(2);
        Wheel(1);
        Assert.True(panel.IsReaderOverlayOpen, "the wheel up over the story opens the backlog");
        var rows = panel.SceneObject.Find("Reader/Backlog/Sheet/Viewport/Content")!;
        // The boards shown so far, 0 to 2, are listed; the fourth is not.
        Assert.Equal(3, rows.Children.Count);
        // The sheet is drawn over the story: its dark blue fills the window below its lines, the dimmed story shows above it.
        var shot = SampleGameRun.Shoot(runtime, backend, folder, "story-backlog.png");
        var sheet = shot[40, 700];
        var above = shot[270, 20];
        Assert.True(sheet.B > sheet.R + 15 && sheet.R < 40, $"no backlog sheet below its lines: {sheet}");
        Assert.True(above.R + above.G + above.B < 150, $"the story above the sheet is not dimmed: {above}");
        var replay = rows.Find("Line0/ReplayButton")!;
        // Silenced first, so that a playing source afterwards can only come from the replay
        // button.
        panel.voiceAudioSource!.Stop();
        Click(WindowPoint(replay));
        Assert.True(panel.voiceAudioSource.IsPlaying);
        Assert.Same(voice, panel.voiceAudioSource.Clip);
        Click(new Vector2(270, 20));
        Assert.False(panel.IsReaderOverlayOpen, "a click outside the sheet closes it");
        Press(Key.H);
        Assert.True(panel.IsReaderOverlayOpen);
        Press(Key.Escape);
        Assert.False(panel.IsReaderOverlayOpen);
        Press(Key.PageUp);
        Wheel(-1);
        Assert.False(panel.IsReaderOverlayOpen, "the wheel down past the newest line closes it");
        Click("Reader/buttonBacklog");
        Assert.True(panel.IsReaderOverlayOpen);
        // None of the wheel turns, keys and clicks used on the backlog moved the story on.
        Assert.Equal(2, panel.currentDialogueIndex);
    }

    [Fact]
    public void A_second_run_skips_to_the_first_unread_line_and_offers_the_board_it_was_left_at()
    {
        Open();
        var packaged = Path.Combine(runtime.Paths.PackagedDataPath, "Resources", "StoryConfig", "window_story");
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "story.json"),
            "{ \"boards\": [ { \"dialogue\": \"一\" }, { \"dialogue\": \"二\" }, { \"dialogue\": \"三\" }, { \"dialogue\": \"四\" }, { \"dialogue\": \"五\" }, { \"dialogue\": \"六\" } ] }");
        panel.StartStoryDialogue("window_story");
        // Boards 0 to 2 are read to their end; board 3 is only opened, so it still counts as
        // unread after the restart.
        ReadUpTo(3);
        // The window is closed with the story at its fourth board: a kill leaves the same files.
        Open();
        panel.StartStoryDialogue("window_story");
        Steps(1);
        Assert.Equal(3, panel.GetStoryStopBoard("window_story"));
        Click("Reader/ResumeOffer/Box/RestartButton");
        Assert.Equal(0, panel.currentDialogueIndex);
        Hold(Key.Control, true);
        // Six frames are enough to pass the three read boards, and the skip stops at board 3.
        Steps(6);
        Assert.Equal(3, panel.currentDialogueIndex);
        // With the key still held, 30 more frames must not pass the unread line, but they give it
        // time to be shown in full.
        Steps(30);
        Assert.Equal(3, panel.currentDialogueIndex);
        // The fourth line is read now that it has been shown in full: the skip toggle passes it and stops at the fifth.
        Hold(Key.Control, false);
        Click("Reader/buttonSkip");
        Steps(3);
        Assert.Equal(4, panel.currentDialogueIndex);
        Assert.False(panel.SkipReadLines, "the skip toggle turns itself off at the unread line");
    }
}
