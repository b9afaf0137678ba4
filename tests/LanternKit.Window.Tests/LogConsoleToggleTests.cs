using LanternKit.App;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;

namespace LanternKit.Window.Tests;

public class LogConsoleToggleTests
{
    [Theory]
    [InlineData(true, Key.Backquote, new[] { false, true, false })]
    [InlineData(true, Key.F12, new[] { false, true, false })]
    [InlineData(false, Key.Backquote, new[] { true, false, true })]
    [InlineData(true, Key.F1, new[] { true, true, true })] // F1 is the network's debug disconnect, not the console's
    [InlineData(true, Key.F11, new[] { true, true, true })]
    public void A_toggle_key_hides_and_shows_the_console_each_time_it_goes_down(bool shownAtStart, Key key, bool[] shownAfterEachPress)
    {
        var folder = Directory.CreateTempSubdirectory("lanternkit-console-").FullName;
        var backend = new HeadlessBackend();
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        using (var runtime = new EngineRuntime(new EngineOptions { Paths = paths }, backend, new ManualClock()))
        {
            var console = LogConsole.Create(shownAtStart);
            runtime.Step(0.02);
            Assert.Equal(shownAtStart, console.IsShown);
            foreach (var expected in shownAfterEachPress)
            {
                backend.QueueFrame((input, _) => input.SetKey(key, true));
                backend.QueueFrame((input, _) => input.SetKey(key, false)); // down, then up: one press
                runtime.Step(0.02);
                runtime.Step(0.02);
                Assert.Equal(expected, console.IsShown);
            }
        }
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_console_made_in_the_first_frame_comes_after_the_components_made_before_it_started(bool shownAtStart)
    {
        var folder = Directory.CreateTempSubdirectory("lanternkit-console-").FullName;
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        using (var runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock()))
        {
            var boot = new SceneObject("Boot").AddComponent<ConsoleWatcher>();
            LogConsole.CreateInFirstFrame(shownAtStart);
            Assert.Null(runtime.Scenes.FindComponent<LogConsole>(includeInactive: true));

            runtime.Step(0.02);

            Assert.False(boot.SawConsoleAtStart);
            Assert.Equal(shownAtStart, runtime.Scenes.FindComponent<LogConsole>(includeInactive: true)!.IsShown);
            runtime.Step(0.02);
            Assert.Single(runtime.Scenes.FindComponents<LogConsole>(includeInactive: true));
        }
        Directory.Delete(folder, recursive: true);
    }

    private sealed class ConsoleWatcher : Component
    {
        public bool SawConsoleAtStart { get; private set; } = true;

        protected override void Start() => SawConsoleAtStart = EngineRuntime.Current.Scenes.FindComponent<LogConsole>(includeInactive: true) is not null;
    }
}
