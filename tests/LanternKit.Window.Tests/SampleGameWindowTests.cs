using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using GameCore;
using GameLogic;
using LanternKit.DevServer.Content;
using LanternKit.DevServer.Game;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;

namespace LanternKit.Window.Tests;

/// <summary>
/// The sample game played in a window with a scripted pointer, from boot through the home screen, the settings, the
/// story list the game server announces, one story to its end and back, and a restart, against the dev servers (updated to version 2) and offline
/// (version 1); each screen is compared with its stored reference picture.
/// </summary>
public sealed partial class SampleGameWindowTests : IDisposable
{
    // Share of pixels that may differ (by more than ChannelTolerance in some channel) from a reference picture.
    private const double DifferentShareAllowed = 0.01;
    private const int ChannelTolerance = 40;
    private static readonly (int, int, int, int) PulsingBadge = (140, 340, 260, 260);

    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-game-window-").FullName;
    private readonly List<string> log = [];
    private ScriptedPointerBackend backend = null!;
    private EngineRuntime runtime = null!;

    public void Dispose()
    {
        AppConst.bundleMode = AppConst.isUpdate = AppConst.luaBundleMode = false;
        AppConst.ApplyDeployment(new DeploymentSettings());
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(true, "1.1.0")]
    [InlineData(false, "1.0.0")]
    public async Task A_player_goes_from_boot_through_the_settings_and_a_story_and_back_and_restarts(bool update, string version)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them through ./test)");
        var mode = update ? "updated" : "offline";
        var content = SampleGameRun.BuildContent(folder);
        var packaged = Path.Combine(content, "packaged");
        // Offline, no content server runs: the game must not need one.
        await using var contentServer = update ? await ContentServer.StartAsync(Path.Combine(content, "server"), 0, new FaultPlan(new FaultRule()), _ => { }) : null;
        if (contentServer is not null)
            File.WriteAllText(Path.Combine(packaged, "Resources", "version.txt"),
                $"{{\"version\":\"1.0.0\",\"packageVersion\":\"1.0\",\"resUrl\":\"{contentServer.BaseUrl}\"}}");
        await using var gameServer = GameServer.Start(0, SampleGame.SampleTeaKey);
        // The game's socket script reads the port from the process environment, as under ./play.
        Assert.Equal(0, setenv("LANTERNKIT_GAME_PORT", gameServer.Port.ToString(CultureInfo.InvariantCulture), 1));

        backend = new ScriptedPointerBackend(new RaylibBackend());
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), packaged, folder);
        EngineLog.MessageReceived += Capture;
        try
        {
            using (runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = 540, Height = 960, Title = "Sample game" }, backend, new ManualClock()))
            {
                HostComponents.Register(runtime);
                AppConst.ApplyPaths(paths);
                AppConst.ApplyDeployment(new DeploymentSettings { TeaKey = SampleGame.SampleTeaKey });
                AppConst.bundleMode = AppConst.luaBundleMode = true;
                AppConst.isUpdate = update;
                new SceneObject("GameStart").AddComponent<GameStart>();

                WaitFor($"Home: content {version} on screen", "HomeMenu: ready", "[SocketManager] logged in, 3 stories");
                Compare(mode + "-home.png");

                Tap(110, -150, "UI: SettingsButton clicked", "Settings: shown");
                // Buttons click with the effect from the sound bundle.
                SampleGameRun.StepUntil(runtime, () => SoundManager.Instance.audioSources.Any(channel => channel.clip?.name == "click"), "the click effect");
                Compare(mode + "-settings-chinese.png");
                Tap(0, 28, "Settings: language is English");
                Tap(0, 124, "Settings: effects is Off");
                Tap(0, 124, "Settings: effects is On");
                Tap(0, -68, "Settings: interaction is Auto");
                Compare(mode + "-settings-english.png");
                Assert.Equal((1, 1), (Util.GetPreferenceInt("multi_language", 0), Util.GetPreferenceInt("VideoPanel_InteractAuto", 0)));
                Tap(0, -380, "UI: BackButton clicked");

                Tap(-110, -150, "UI: StoriesButton clicked", "StoryList: shown");
                Tap(0, 166, "StoryList: chose story_harbour", "StoryList: story_harbour is not in this build");
                Compare(mode + "-stories.png");

                // The packaged story plays in the panel with the music faded out; taps go through its boards (the
                // interactive one fills by itself in auto mode) and the list comes back at its end.
                Tap(0, 250, "StoryList: chose story_lantern", "StoryPlayer: playing story_lantern");
                Assert.False(SoundManager.Instance.isPlayMusic);
                SampleGameRun.StepUntil(runtime, () => { lock (log) return log.Any(FirstLineTyped().IsMatch); }, "the first board's whole line");
                Compare(mode + "-story.png");
                TapUntil("StoryPlayer: story_lantern finished", "StoryList: shown");
                Assert.True(SoundManager.Instance.isPlayMusic);
                Tap(0, -380, "UI: BackButton clicked");
                Compare(mode + "-home-english.png");

                // Restart from the settings: the update check, the scripts and the login run again, in English still.
                Tap(110, -150, "Settings: shown");
                Tap(0, -200, "Game: restarting", $"Home: content {version} on screen", "HomeMenu: ready", "[SocketManager] logged in, 3 stories");
                Compare(mode + "-home-english.png");
            }
        }
        finally
        {
            EngineLog.MessageReceived -= Capture;
        }
    }

    private void Capture(LogEntry entry)
    {
        lock (log)
            log.Add(entry.Message);
    }

    private void WaitFor(params string[] lines) =>
        SampleGameRun.StepUntil(runtime, () => { lock (log) return lines.All(log.Contains); }, string.Join(", ", lines));

    // A tap at a point of the 540x960 reference layout (origin at the centre, y up): move, press, release.
    private void Tap(float x, float y, params string[] expected)
    {
        lock (log)
            log.RemoveAll(expected.Contains);
        var point = new Vector2(270 + x, 480 - y);
        backend.Queue(point, false);
        backend.Queue(point, true);
        backend.Queue(point, false);
        WaitFor(expected);
    }

    // Taps the middle of the screen every half second of game time until the lines are logged.
    private void TapUntil(params string[] expected)
    {
        lock (log)
            log.RemoveAll(expected.Contains);
        var giveUp = DateTime.UtcNow.AddSeconds(90);
        while (!Logged(expected))
        {
            Assert.True(DateTime.UtcNow < giveUp, string.Join(", ", expected) + " did not happen in 90 s of taps");
            backend.Queue(new Vector2(270, 480), true);
            backend.Queue(new Vector2(270, 480), false);
            for (var i = 0; i < 15 && !Logged(expected); i++)
            {
                runtime.Step(1 / 30.0);
                Thread.Sleep(5);
            }
        }
    }

    private bool Logged(string[] lines)
    {
        lock (log)
            return lines.All(log.Contains);
    }

    [GeneratedRegex(@"^\[VideoPanel\] typewriter (\d+)/\1 idx=0$")]
    private static partial Regex FirstLineTyped();

    private void Compare(string name)
    {
        runtime.Step(1 / 30.0);
        var shot = SampleGameRun.Shoot(runtime, backend, folder, name);
        var reference = Path.Combine(SampleGameRun.ReferenceFolder(), name);
        if (Environment.GetEnvironmentVariable("LANTERNKIT_UPDATE_REFERENCES") == "1")
        {
            File.Copy(shot.Path, reference, overwrite: true);
        }
        Assert.True(File.Exists(reference), $"no reference picture {reference}; run with LANTERNKIT_UPDATE_REFERENCES=1 to store this run's");
        // Version 2's badge pulses with the frame time, and how many frames a screen waits for the servers varies.
        var share = shot.DifferentShare(Shot.Load(reference), ChannelTolerance, name.StartsWith("updated-home", StringComparison.Ordinal) ? PulsingBadge : default);
        Assert.True(share <= DifferentShareAllowed, $"{name}: {share:P2} of the pixels differ from the reference (kept at {shot.Path})");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
