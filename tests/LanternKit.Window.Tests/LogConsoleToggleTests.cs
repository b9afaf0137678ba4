/*
 * Drives the log console with scripted key presses on a headless runtime and checks its visibility
 * after each press. A row gives the starting state, the key and the states expected after three
 * presses; for a key that is not a toggle, the state stays the same throughout.
 */
using LanternKit.App;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;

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
            // One frame without input comes first, so the starting state is checked before a key
            // can change it.
            runtime.Step(0.02);
            Assert.Equal(shownAtStart, console.IsShown);
            foreach (var expected in shownAfterEachPress)
            {
                // Two queued frames are matched by two steps. Checking only after the release also
                // catches a toggle on both edges: from shown, it would hide and show again, ending
                // at true where false is expected.
                backend.QueueFrame((input, _) => input.SetKey(key, true));
                backend.QueueFrame((input, _) => input.SetKey(key, false)); // down, then up: one press
                runtime.Step(0.02);
                runtime.Step(0.02);
                Assert.Equal(expected, console.IsShown);
            }
        }
        Directory.Delete(folder, recursive: true);
    }
}
