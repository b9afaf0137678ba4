using System.Numerics;
using LanternKit.App.Story;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using Raylib = Raylib_cs.Raylib;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.Window.Tests;

/// <summary>
/// The game's story panel in a real window of four shapes and after a live resize, driven by a scripted pointer
/// through the engine's input and event system: every control lies inside the window and a click on it does what
/// it is for (the finish button ends the story at once, the toggles switch the mode, the tap area and the dialogue
/// box feed the meter, the mute button mutes); taps that ended a story reach nothing behind it.
/// </summary>
public sealed class PanelWindowShapeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-panel-shapes-").FullName;
    private ScriptedPointerBackend backend = null!;
    private EngineRuntime runtime = null!;
    private StoryVideoPanel panel = null!;
    private int finishes;
    private readonly List<string> log = [];

    public void Dispose()
    {
        EngineLog.MessageReceived -= Capture;
        runtime?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(540, 960)]    // portrait phone
    [InlineData(960, 540)]    // landscape
    [InlineData(480, 480)]    // the smallest square
    [InlineData(3840, 2160)]  // the largest landscape
    public void Every_control_of_the_panel_lies_inside_the_window_and_takes_its_clicks(int width, int height)
    {
        Open(width, height);
        Play();
        EveryControlWorks();
    }

    [Fact]
    public void After_a_live_resize_every_control_lies_inside_the_window_and_takes_its_clicks()
    {
        Open(540, 960);
        Play();
        Resize(1600, 900);
        var dialogueH = panel.runtimeDialogueAreaHeight;
        Assert.Equal(200, dialogueH, 1);
        EveryControlWorks();
    }

    [Fact]
    public void A_burst_of_taps_that_ends_a_story_does_not_click_the_screen_behind_it()
    {
        Open(540, 960);
        // A full-window button on a canvas below the panel counts the clicks that reach it.
        var below = UiFactory.CreateCanvas("Below", new Vector2(540, 960), 0.5f, sortingOrder: 0);
        var behind = UiFactory.CreateButton("Behind", below, "", new Vector2(540, 960), Vector2.Zero, Color.Gray, 20);
        var clicksBehind = 0;
        behind.OnClick.AddListener(() => clicksBehind++);
        panel.OnDialogueFinished = () => finishes++;
        panel.StartStory(new StoryConfig { storyBoards = [Board("一。", "")] }, "burst", "Code");
        var point = new Vector2(270, 300);
        // Taps every two frames: the first completes the line after the block time, the next ends the story.
        while (finishes == 0)
        {
            Tap(point);
            Assert.True(runtime.Time.UnscaledTime < 5, "the taps never ended the story");
        }
        Assert.False(panel.IsShowingStory);
        var closedAt = runtime.Time.UnscaledTime;
        while (runtime.Time.UnscaledTime - closedAt < 0.3)
            Tap(point);
        Assert.Equal(0, clicksBehind);
        // A deliberate tap after the guard reaches the screen again.
        Step(15);
        Tap(point);
        Assert.Equal(1, clicksBehind);
    }

    private void Open(int width, int height)
    {
        EngineLog.MessageReceived += Capture;
        backend = new ScriptedPointerBackend(new RaylibBackend());
        runtime = RealWindow.Open(folder, width, height, "Panel shapes", backend, mute: true);
        HostComponents.Register(runtime);
        var template = PanelTemplate.Load(PanelTemplate.DefaultContentFolder, Path.Combine(folder, "panel"), out var error);
        Assert.True(template is not null, error);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        panel = SceneObject.Instantiate(template).GetComponent<StoryVideoPanel>()!;
        // Manual mode, whatever an earlier run stored.
        runtime.Preferences.SetInt("VideoPanel_InteractAuto", 0);
        Step(2);
        Assert.Equal((width, height), (runtime.Screen.Width, runtime.Screen.Height));
    }

    private static StoryBoard Board(string line, string speaker, bool interactive = false) =>
        new() { dialogue = line, characterName = speaker, isInteractiveClip = interactive, videoSize = new Vector2(1080, 1656) };

    // An interactive first board (toggles and meter on screen) with a named speaker, then a plain one.
    private void Play()
    {
        finishes = 0;
        // The meter keeps what taps give it, so each tap's share shows.
        panel.interactDecayPerSecond = 0;
        panel.OnDialogueFinished = () => finishes++;
        panel.StartStory(new StoryConfig { storyBoards = [Board("灯笼在风里摇晃，快点亮它。", "小满", interactive: true), Board("回家吧。", "")] }, "shapes", "Code");
        Step(12);
    }

    private void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        var giveUp = DateTime.UtcNow.AddSeconds(10);
        while ((runtime.Screen.Width, runtime.Screen.Height) != (width, height))
        {
            Assert.True(DateTime.UtcNow < giveUp, $"the window did not become {width}x{height}");
            Step(1);
        }
        Step(2);
    }

    private void EveryControlWorks()
    {
        var controls = new (string Name, SceneObject Control)[]
        {
            ("finish", panel.finishButton!.SceneObject), ("mute", panel.muteButton!.SceneObject), ("next", panel.nextButton!.SceneObject),
            ("auto", panel.interactToggleAuto!.SceneObject), ("manual", panel.interactToggleManual!.SceneObject),
            ("tap area", panel.videoPanel!.Find("BlackMask")!), ("line", panel.dialogueText!.SceneObject), ("name", panel.dialogueNameText!.SceneObject),
        };
        foreach (var (name, control) in controls)
            AssertInsideWindow(name, control);
        // The line and the name are readable: at least 12 window pixels high.
        var scale = panel.SceneObject.GetComponent<Canvas>()!.ScaleFactor;
        Assert.True(panel.dialogueText!.FontSize * scale >= 12, $"the line is {panel.dialogueText.FontSize * scale:F1} px high");
        Assert.True(panel.dialogueNameText!.FontSize * scale >= 12, $"the name is {panel.dialogueNameText.FontSize * scale:F1} px high");

        Click("auto", panel.interactToggleAuto!.SceneObject);
        Assert.True(panel.interactAutoMode);
        Click("manual", panel.interactToggleManual!.SceneObject);
        Assert.False(panel.interactAutoMode);
        // In manual mode each tap adds valueAdd to the meter: on the tap area (a free spot of the picture) and on the
        // dialogue box.
        var meter = panel.interactValue;
        Click("tap area", FreeSpotOfThePicture(), panel.videoPanel!.Find("BlackMask"));
        Assert.True(panel.interactValue > meter, $"a tap on the picture did not reach the tap area ({meter} -> {panel.interactValue}); the log ended with:\n" + string.Join("\n", log.TakeLast(15)));
        meter = panel.interactValue;
        Click("next", panel.nextButton!.SceneObject);
        Assert.True(panel.interactValue > meter, "a tap on the dialogue box did not reach the next button");
        var muted = panel.boardAudioMuted;
        Click("mute", panel.muteButton!.SceneObject);
        Assert.NotEqual(muted, panel.boardAudioMuted);
        // The finish button ends the story in one click, from the first board.
        Click("finish", panel.finishButton!.SceneObject);
        Assert.Equal((1, 0, false), (finishes, panel.currentDialogueIndex, panel.IsShowingStory));
    }

    private void AssertInsideWindow(string name, SceneObject control)
    {
        Assert.True(control.ActiveInHierarchy, name + " is not shown");
        var r = control.GetComponent<RectTransform>()!.WorldBounds;
        var (w, h) = (runtime.Screen.Width, runtime.Screen.Height);
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f,
            $"{name} at ({r.X:F0}, {r.Y:F0}, {r.Width:F0}x{r.Height:F0}) is not inside the {w}x{h} window");
    }

    // The middle of the picture's upper half, away from the finish button and the meter.
    private Vector2 FreeSpotOfThePicture()
    {
        var r = panel.videoPanel!.GetComponent<RectTransform>()!.WorldBounds;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.72f);
    }

    private void Click(string name, SceneObject control)
    {
        var r = control.GetComponent<RectTransform>()!.WorldBounds;
        Click(name, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), control);
    }

    // A press and a release at a window point (bottom-left origin, y up); the press must reach the control's handler.
    private void Click(string name, Vector2 world, SceneObject? control = null)
    {
        // Past the panel's tap block time; the effect is read right after the release (the meter drains).
        Step(7);
        var point = new Vector2(world.X, runtime.Screen.Height - world.Y);
        backend.Queue(point, false);
        Step(1);
        backend.Queue(point, true);
        Step(1);
        var pressed = EventSystem.Current!.Pointer.PointerPress;
        if (control is not null)
            Assert.True(pressed == control, $"a press on {name} reached {pressed?.Name ?? "nothing"}");
        backend.Queue(point, false);
        Step(1);
    }

    private void Tap(Vector2 point)
    {
        backend.Queue(point, true);
        backend.Queue(point, false);
        Step(2);
    }

    private void Capture(LogEntry entry) => log.Add(entry.Message);

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            runtime.Step(1 / 30.0);
    }
}
