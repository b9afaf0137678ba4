/*
 * Runs the GameStart component on a headless host and compares the log with the boot steps
 * expected on each path. The direct path goes through App's start-up, while the bundle path ends
 * early when the update panel's bundle is missing. In both cases "### GameStart finished" must
 * still be logged. AssertInOrder does the comparison, and AppConst.bundleMode, set before
 * GameStart is added, picks the path.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;
using LanternKit.Host.Reporting;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Boot;

public class BootSequenceTests
{
    [Fact]
    public void Direct_branch_logs_every_step_in_order_and_finishes_after_start_up()
    {
        using var test = new HostTestRuntime("{\"version\":\"1.0.0\",\"packageVersion\":\"1.0\"}");
        AppConst.bundleMode = false;
        new SceneObject("GameStart").AddComponent<GameStart>();
        test.Step();

        // No Main.lua is written for this test, so the Lua step fails by design; the steps listed
        // after it show that the boot carries on.
        var expected = new[]
        {
            "### GameStart", "bundleMode is false, initializing directly", "### Checking App.Instance",
            "### App.Initialize() called", "### ConfigMgr.Init() completed", "### VersionMgr.Initialize() completed",
            "### App.Initialize() finished", "### App.Instance.Initialize() completed",
            "### UpdateManager.StartUp() called", "### UpdateManager.Instance.StartUp() completed",
            "### Calling App.Instance.StartUp() (non-bundleMode path)", "### App.StartUp() called", "### Clearing cache",
            "### InitLuaMgr() called", "### Calling LuaMgr.InitLua()",
            "### InitLuaMgr() failed: \"Main.lua\" did not run (its error is above)", "### InitLuaMgr() finished",
            "### InitLuaMgr() completed", "### SendLogToServer.Instance.Init() completed", "### App.StartUp() finished",
            "### App.Instance.StartUp() completed", "### GameStart finished",
        };
        AssertInOrder(expected, test.Messages.ToList());
        Assert.Equal(2, test.Runtime.Preferences.GetInt(GameStart.GateKey));
        Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("### InitLuaMgr() failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Bundle_mode_without_the_panel_bundle_reports_the_missing_path_and_still_finishes()
    {
        using var test = new HostTestRuntime();
        AppConst.bundleMode = true;
        try
        {
            new SceneObject("GameStart").AddComponent<GameStart>();
            test.Step();
            AssertInOrder(
                ["Entering bundleMode path", "Normal bundleMode path, calling playSplash()", "### playSplash() called",
                 "### UpdateManager.StartUp() called", "### playSplash() finished", "### GameStart finished"],
                test.Messages.ToList());
            Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message.EndsWith("lz4/updatepanel.unity3d 不存在，请检查", StringComparison.Ordinal));
            // Without the panel the boot must not go on to start the app.
            Assert.DoesNotContain("### App.StartUp() called", test.Messages);
        }
        finally
        {
            // The flag is process-wide; left on, it would send later tests down the bundle path.
            AppConst.bundleMode = false;
        }
    }

    private static void AssertInOrder(IReadOnlyList<string> expected, List<string> actual)
    {
        // Each search starts just after the previous match, so other messages may lie between, and
        // a line listed twice needs two messages. A line not found gives -1, which is never
        // greater than at, not even at the start.
        var at = -1;
        foreach (var line in expected)
        {
            var next = actual.FindIndex(at + 1, m => m == line);
            Assert.True(next > at, $"\"{line}\" is missing or out of order in:\n{string.Join("\n", actual)}");
            at = next;
        }
    }
}
