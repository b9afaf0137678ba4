/*
 * Drives the sample game through a real raylib window with scripted pointer and key input, and
 * checks layout and hit testing after live resizes. Each test builds its own content, writes
 * version.txt, creates the backend and runtime, boots the game and then repeats its checks per
 * window shape. The helpers share the backend, runtime and log fields, so they work only once a
 * test has assigned the first two. Input is queued on the backend and takes effect as frames are
 * stepped; results are read from captured log lines, the scene tree or the event system.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using LanternKit.DevServer.Game;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using Raylib = Raylib_cs.Raylib;
using LanternKit.Host.Update;

namespace LanternKit.Window.Tests;

/// <summary>
/// The sample game (offline, logged in to the dev game server) in one window resized live to four shapes: on each,
/// every control of the home screen, the settings and the story list lies inside the window and a press on it
/// reaches it through the pointer, the screens are reached by real clicks, and the back key leaves the list and
/// finishes a story, one screen per press.
/// </summary>
public sealed partial class SampleGameShapeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the two tests never share this folder or the
    /// log.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-game-shapes-").FullName;
    private readonly CapturedLog log = new();
    /// <summary>
    /// Assigned inside each test rather than here, because the window needs the content and paths
    /// prepared first.
    /// </summary>
    private ScriptedPointerBackend backend = null!;
    private EngineRuntime runtime = null!;

    /// <summary>
    /// Runs after the test's using block has closed the runtime, so the folder is deleted only once
    /// the game has stopped. The switches are static and would otherwise carry over into later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        SampleGameRun.ResetSwitches();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Every_control_of_every_screen_is_inside_the_window_and_reachable_at_four_shapes_and_the_back_key_goes_back()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them through ./test)");
        var content = SampleGameRun.BuildContent(folder);
        var packaged = Path.Combine(content, "packaged");
        // No resUrl is given, in line with the boot below, which leaves the update switch off.
        File.WriteAllText(Path.Combine(packaged, "Resources", "version.txt"), "{\"version\":\"1.0.0\",\"packageVersion\":\"1.0\"}");
        await using var gameServer = GameServer.Start(0, SampleGame.SampleTeaKey);
        // Goes through libc because .NET on Unix keeps its own copy of the environment:
        // Environment.SetEnvironmentVariable would not reach code that reads the native one.
        Assert.Equal(0, setenv("LANTERNKIT_GAME_PORT", gameServer.Port.ToString(CultureInfo.InvariantCulture), 1));
        // Overwrites the "1" that SampleGameWindowTests may have left in this same process.
        Assert.Equal(0, setenv("LANTERNKIT_DEBUG_SCRIPT_ERROR", "", 1));

        backend = new ScriptedPointerBackend(new RaylibBackend());
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), packaged, folder);
        // Assigned to the field, not a local, so that the helpers step this runtime. It is
        // disposed before the game server, which was declared earlier in the outer scope.
        using (runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = 540, Height = 960, Title = "Sample game shapes", Mute = true }, backend, new ManualClock()))
        {
            SampleGameRun.Boot(runtime);
            // Both lines are needed: the menu must be up, and the login brings the stories counted
            // below.
            WaitFor("HomeMenu: ready", $"[SocketManager] logged in, {SampleGame.Stories.Length} stories");

            // The window opens at 540x960, so starting with 960x540 and ending with 540x960 makes
            // each round a real change of size.
            foreach (var (width, height) in new[] { (960, 540), (480, 480), (3840, 2160), (540, 960) })
            {
                Resize(width, height);
                EveryControlOf("HomeScreen", 2);
                Click(Control("HomeScreen", "SettingsButton"), "Settings: shown");
                EveryControlOf("Settings", 8);
                Click(Control("Settings", "BackButton"), "UI: BackButton clicked");
                Click(Control("HomeScreen", "StoriesButton"), "StoryList: shown");
                // One Back button plus one button per story.
                EveryControlOf("StoryList", 1 + SampleGame.Stories.Length);
                // Kept for a look by eye when LANTERNKIT_UI_SHOT_DIR is set.
                SampleGameRun.Shoot(runtime, backend, folder, $"stories-{width}x{height}.png");
                // The back key leaves the list as its Back button does.
                Key(LanternKit.Engine.Core.Key.Escape, "StoryList: back key");
                Assert.False(Screen("StoryList").ActiveSelf);
            }

            // Landscape: the back key finishes a story, and that press does not also leave the list it uncovers.
            Resize(960, 540);
            Click(Control("HomeScreen", "StoriesButton"), "StoryList: shown");
            Click(Control("StoryList", "Story1"), "StoryPlayer: playing story_lantern");
            Key(LanternKit.Engine.Core.Key.Escape, "StoryPlayer: back key finishes the story", "StoryPlayer: story_lantern finished", "StoryList: shown");
            SampleGameRun.StepUntil(runtime, () => true, "a frame");
            Assert.False(log.Any(line => line == "StoryList: back key"), "the press that finished the story also left the list");
            Assert.True(Screen("StoryList").ActiveSelf);
        }
    }

    // Without a content server the update panel's retry box stays up: at each shape its button lies inside the
    // window and a click at it reaches it (the update begins again, fails again and shows the box again).
    [Fact]
    public void The_update_panels_retry_box_is_inside_the_window_and_clicked_at_four_shapes()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them through ./test)");
        var content = SampleGameRun.BuildContent(folder);
        var packaged = Path.Combine(content, "packaged");
        // Binding to port 0 makes the system pick a free port; stopping the listener then leaves a
        // port number that refuses connections, so the update fails quickly.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        File.WriteAllText(Path.Combine(packaged, "Resources", "version.txt"),
            $"{{\"version\":\"1.0.0\",\"packageVersion\":\"1.0\",\"resUrl\":\"http://127.0.0.1:{port}/\"}}");
        backend = new ScriptedPointerBackend(new RaylibBackend());
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), packaged, folder);
        using (runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = 540, Height = 960, Title = "Update panel shapes", Mute = true }, backend, new ManualClock()))
        {
            SampleGameRun.Boot(runtime, update: true);
            foreach (var (width, height) in new[] { (960, 540), (480, 480), (3840, 2160), (540, 960) })
            {
                Resize(width, height);
                SampleGameRun.StepUntil(runtime, () => runtime.Scenes.FindComponent<UpdateMsgBox>() is { IsShown: true }, "the retry box");
                var box = runtime.Scenes.FindComponent<UpdateMsgBox>()!;
                var retry = box.buttonC!;
                var r = retry.SceneObject.GetComponent<RectTransform>()!.WorldBounds;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height,
                    $"the retry button at ({r.X:F0}, {r.Y:F0}, {r.Width:F0}x{r.Height:F0}) is not inside the {width}x{height} window");
                // Declared inside the loop, so each shape counts from zero and must see exactly
                // one click.
                var clicks = 0;
                void Count() => clicks++;
                retry.OnClick.AddListener(Count);
                var point = Centre(retry);
                backend.Queue(point, false);
                backend.Queue(point, true);
                backend.Queue(point, false);
                // Three steps for the three queued states: move, press, release.
                runtime.Step(1 / 30.0);
                runtime.Step(1 / 30.0);
                runtime.Step(1 / 30.0);
                retry.OnClick.RemoveListener(Count);
                Assert.True(clicks == 1, $"at {width}x{height} the click did not reach the retry button");
            }
        }
    }

    /// <summary>
    /// Inactive canvases are searched too, so a test can find a closed screen and assert that it is
    /// inactive.
    /// </summary>
    private SceneObject Screen(string name) =>
        runtime.Scenes.FindComponents<Canvas>(includeInactive: true).Select(c => c.SceneObject).First(o => o.Parent is null && o.Name == name);

    /// <summary>
    /// Single throws when the name is missing, hidden or duplicated, so a click can't go to the
    /// wrong control.
    /// </summary>
    private Selectable Control(string screen, string name) =>
        Screen(screen).GetComponentsInChildren<Selectable>(includeInactive: false).Single(s => s.SceneObject.Name == name);

    // Each shown control of the screen: its rectangle inside the window, and a press at its centre reaches it. The
    // pointer then slides off before the release, so nothing is clicked.
    private void EveryControlOf(string screen, int expected)
    {
        var controls = Screen(screen).GetComponentsInChildren<Selectable>(includeInactive: false);
        // Without the count, a screen that lost its controls would pass with nothing checked.
        Assert.Equal(expected, controls.Count);
        var (w, h) = (runtime.Screen.Width, runtime.Screen.Height);
        foreach (var control in controls)
        {
            var r = control.SceneObject.GetComponent<RectTransform>()!.WorldBounds;
            // Half a pixel of slack absorbs rounding: in a 540 wide window a right edge at 540.4
            // passes and one at 541 fails.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f,
                $"{screen}/{control.Name} at ({r.X:F0}, {r.Y:F0}, {r.Width:F0}x{r.Height:F0}) is not inside the {w}x{h} window");
            var point = Centre(control);
            backend.Queue(point, false);
            backend.Queue(point, true);
            runtime.Step(1 / 30.0);
            runtime.Step(1 / 30.0);
            // Read while the button is still held, before the release is queued.
            var pressed = EventSystem.Current!.Pointer.PointerPress;
            Assert.True(pressed == control.SceneObject, $"at {w}x{h} a press on {screen}/{control.Name} reached {pressed?.Name ?? "nothing"}");
            backend.Queue(new Vector2(1, 1), true);
            backend.Queue(new Vector2(1, 1), false);
            runtime.Step(1 / 30.0);
            runtime.Step(1 / 30.0);
        }
    }

    private Vector2 Centre(Selectable control)
    {
        var r = control.SceneObject.GetComponent<RectTransform>()!.WorldBounds;
        // Bounds have y going up, the pointer has y going down. In a 960 high window, a control
        // with Y 100 and height 40 has its centre at 960 - 120 = 840.
        return new Vector2(r.X + r.Width / 2, runtime.Screen.Height - (r.Y + r.Height / 2));
    }

    private void Click(Selectable control, params string[] expected)
    {
        // The same lines are logged at each shape; unless older ones are dropped first, the wait
        // would end at once on a previous round's line.
        log.Forget(expected.Contains);
        var point = Centre(control);
        backend.Queue(point, false);
        backend.Queue(point, true);
        backend.Queue(point, false);
        WaitFor(expected);
    }

    /// <summary>
    /// This method hides the Key type in expressions, which is why callers write the enum's full
    /// name.
    /// </summary>
    private void Key(Key key, params string[] expected)
    {
        // The list's back key line is dropped even when not expected, so a later check for its
        // absence sees this press and not the earlier ones.
        log.Forget(line => expected.Contains(line) || line == "StoryList: back key");
        backend.QueueKey(key);
        WaitFor(expected);
    }

    private void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        SampleGameRun.StepUntil(runtime, () => (runtime.Screen.Width, runtime.Screen.Height) == (width, height), $"a {width}x{height} window");
        // The wait ends as soon as the size matches; one more frame lets the layout settle before
        // bounds are read.
        runtime.Step(1 / 30.0);
    }

    private void WaitFor(params string[] lines) => log.WaitFor(runtime, lines);

    /// <summary>
    /// Returns 0 on success, which callers assert; a nonzero overwrite replaces an existing value.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
