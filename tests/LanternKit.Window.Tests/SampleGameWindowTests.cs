using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using LanternKit.DevServer.Collector;
using LanternKit.DevServer.Content;
using LanternKit.DevServer.Game;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Host.Scripting;
using LanternKit.Host.Audio;
using LanternKit.Host.Util;
using LanternKit.Host.Story;

namespace LanternKit.Window.Tests;

/// <summary>
/// The sample game played in a window with a scripted pointer, from boot through the home screen, the settings, the
/// story list the game server announces, the packaged story and a downloaded one (whose first download arrives broken)
/// to their ends and back, and a restart, against the dev servers (updated to version 2) and offline (version 1,
/// where nothing downloads); each screen is compared with its stored reference picture.
/// </summary>
public sealed partial class SampleGameWindowTests : IDisposable
{
    // Share of pixels that may differ (by more than ChannelTolerance in some channel) from a reference picture.
    private const double DifferentShareAllowed = 0.01;
    private const int ChannelTolerance = 40;
    private static readonly (int, int, int, int) PulsingBadge = (10, 20, 140, 140);
    // The home screen's looping recommended video.
    private static readonly (int, int, int, int) RecommendedVideo = (126, 404, 288, 162);
    // A story's clip below the panel's top buttons and above the dialogue box: its scene moves with the frame time.
    private static readonly (int, int, int, int) StoryClip = (0, 70, 540, 740);
    // The story list's progress bar (420x16 at y -220 of the 540x960 layout), which moves while it is shot.
    private static readonly (int X, int Y, int Width, int Height) ProgressBar = (60, 692, 420, 16);
    private static readonly string Listed = $"[SocketManager] logged in, {SampleGame.Stories.Length} stories";
    private const string Fetched = "lantern_fair";
    private const string FetchedPath = "1.0/Android/lz4/favourvideos/" + Fetched + ".unity3d";

    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-game-window-").FullName;
    private readonly CapturedLog log = new();
    private ScriptedPointerBackend backend = null!;
    private EngineRuntime runtime = null!;

    public void Dispose()
    {
        log.Dispose();
        SampleGameRun.ResetSwitches();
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
        // The first download of the fetched story arrives slowly, with one byte flipped: the game must notice and fetch it again.
        var faults = new FaultPlan(new FaultRule(), new Dictionary<string, FaultRule>
        {
            [FetchedPath] = new() { Corrupt = true, Bandwidth = 1_500_000, Times = 1 },
        });
        await using var contentServer = update ? await ContentServer.StartAsync(Path.Combine(content, "server"), 0, faults, _ => { }) : null;
        // Script errors go to this run's own log collector.
        await using var collector = await CollectorServer.StartAsync(0, Directory.CreateDirectory(Path.Combine(folder, "collector")).FullName);
        var resUrl = contentServer is null ? "" : $"\"resUrl\":\"{contentServer.BaseUrl}\",";
        File.WriteAllText(Path.Combine(packaged, "Resources", "version.txt"),
            $"{{\"version\":\"1.0.0\",\"packageVersion\":\"1.0\",{resUrl}\"logUrl\":\"http://127.0.0.1:{collector.Port}/err\"}}");
        await using var gameServer = GameServer.Start(0, SampleGame.SampleTeaKey);
        // The game's socket script reads the port from the process environment, as under ./play.
        Assert.Equal(0, setenv("LANTERNKIT_GAME_PORT", gameServer.Port.ToString(CultureInfo.InvariantCulture), 1));
        // The game's debug trigger raises one script error after boot.
        Assert.Equal(0, setenv("LANTERNKIT_DEBUG_SCRIPT_ERROR", "1", 1));

        backend = new ScriptedPointerBackend(new RaylibBackend());
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), packaged, folder);
        using (runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = 540, Height = 960, Title = "Sample game" }, backend, new ManualClock()))
        {
            // Updated, the game logs in through the desktop channel SDK's guest login; offline with its plain account.
            SampleGameRun.Boot(runtime, update, sdkLogin: update);

            WaitFor($"Home: content {version} on screen", "HomeMenu: ready", Listed,
                update ? "[SocketManager] channel guest login" : "[SocketManager] logged in as player");
            Compare(mode + "-home.png");
            ScriptErrorReachesTheCollector(collector);

            Tap(110, -150, "UI: SettingsButton clicked", "Settings: shown");
            // Buttons click with the effect from the sound bundle.
            SampleGameRun.StepUntil(runtime, () => SoundManager.Instance.audioSources.Any(channel => channel.clip?.name == "click"), "the click effect");
            Compare(mode + "-settings-chinese.png");
            Tap(0, 82, "Settings: language is English");
            Tap(0, 166, "Settings: effects is Off");
            Tap(0, 166, "Settings: effects is On");
            Tap(0, -2, "Settings: interaction is Auto");
            Tap(0, -86, "Settings: textSpeed is Fast");
            Tap(0, -170, "Settings: autoRead is On");
            Tap(0, -170, "Settings: autoRead is Off");
            Compare(mode + "-settings-english.png");
            Assert.Equal((1, 1), (ScriptUtil.GetPreferenceInt("multi_language", 0), ScriptUtil.GetPreferenceInt("VideoPanel_InteractAuto", 0)));
            Assert.Equal((2, 0), (ScriptUtil.GetPreferenceInt(ReadingSettings.TextSpeedKey, -1), ScriptUtil.GetPreferenceInt(ReadingSettings.AutoReadKey, -1)));
            Tap(0, -380, "UI: BackButton clicked");

            Tap(-110, -150, "UI: StoriesButton clicked", "StoryList: shown");
            Compare(mode + "-stories.png");

            // The packaged story plays in the panel with the music faded out; taps go through its boards (the
            // interactive one fills by itself in auto mode) and the list comes back at its end.
            Tap(0, 250, "StoryList: chose story_lantern", "StoryPlayer: playing story_lantern");
            Assert.False(SoundManager.Instance.isPlayMusic);
            SampleGameRun.StepUntil(runtime, () => log.Any(FirstLineTyped().IsMatch), "the first board's whole line");
            Compare(mode + "-story.png");
            TapUntil("StoryPlayer: story_lantern finished", "StoryList: shown");
            Assert.True(SoundManager.Instance.isPlayMusic);
            if (update)
                PlayDownloadedStory(mode, Path.Combine(content, "server"));
            else
                Tap(0, 166, $"StoryList: chose {Fetched}", $"StoryList: {Fetched} cannot be downloaded (offline)");
            Compare(mode + "-stories-after.png");
            // The home screen's video stopped while the list covered it and starts again.
            Tap(0, -380, "UI: BackButton clicked", "[AndroidStreamingVideoPlayer] FixAllUnder players=1 url=" + packaged + "/Android/Resources/recommandVideo.mp4");
            Compare(mode + "-home-english.png");

            // Restart from the settings: the update check, the scripts and the login run again, in English still.
            Tap(110, -150, "Settings: shown");
            Tap(0, -270, "Game: restarting", $"Home: content {version} on screen", "HomeMenu: ready", Listed);
            Compare(mode + "-home-english.png");
        }
    }

    // The second story of the list is fetched from the content server with a progress bar; its first download arrives
    // broken, is reported and fetched again, then it plays through its interactive board to its end.
    private void PlayDownloadedStory(string mode, string serverFolder)
    {
        string file = Fetched + ".unity3d";
        long size = new FileInfo(Path.Combine(serverFolder, FetchedPath)).Length;
        Assert.False(LanternKit.Host.Story.FavorVideoBundleLuaBridge.IsLocalBundleReady(Fetched));
        log.Forget(FirstLineTyped().IsMatch);
        Tap(0, 166, $"StoryList: chose {Fetched}", $"StoryDownload: fetching {file} ({size} bytes), attempt 1");
        WaitFor($"StoryDownload: {file} 25%");
        var downloading = Compare(mode + "-downloading.png", ProgressBar);
        // A quarter or more of the bar is filled, and not all of it.
        var (left, right, mid) = (ProgressBar.X + 4, ProgressBar.X + ProgressBar.Width - 4, ProgressBar.Y + ProgressBar.Height / 2);
        downloading.Near(new Raylib_cs.Color(255, 209, 115, 255), left, mid);
        downloading.Near(new Raylib_cs.Color(51, 46, 82, 255), right, mid);
        // One download at a time: another story waits.
        Tap(0, 82, "StoryList: chose night_letter");
        Assert.Contains("Wait for \"The Lantern Fair\"", MessageLine());

        WaitFor($"StoryDownload: {file} arrived broken; fetching it again", $"StoryDownload: fetching {file} ({size} bytes), attempt 2");
        Assert.Contains("arrived broken; downloading again (2 of 3)", MessageLine());
        WaitFor($"StoryDownload: {Fetched} is in place", $"StoryPlayer: playing {Fetched}", "SoundManager: music fades out for the story");
        Assert.True(LanternKit.Host.Story.FavorVideoBundleLuaBridge.IsLocalBundleReady(Fetched));
        Assert.False(SoundManager.Instance.isPlayMusic);
        SampleGameRun.StepUntil(runtime, () => log.Any(FirstLineTyped().IsMatch), "the downloaded story's first line");
        Compare(mode + "-downloaded-story.png");
        // Its second board is interactive: in auto mode its meter fills by itself and waits for a tap.
        TapUntil("[VideoPanel] Auto 互动蓄满，等待点击进入下一句", $"StoryPlayer: {Fetched} finished", "StoryList: shown", "SoundManager: music is back");
        Assert.True(SoundManager.Instance.isPlayMusic);
    }

    // The deliberate error arrives with its Lua traceback and without the host's .NET stack.
    private void ScriptErrorReachesTheCollector(CollectorServer collector)
    {
        const string message = "deliberate script error (LANTERNKIT_DEBUG_SCRIPT_ERROR is set)";
        SampleGameRun.StepUntil(runtime, () => collector.Store.Reports.Any(report => Log(report).Contains(message)), "the script error's report");
        var log = Log(collector.Store.Reports.First(report => Log(report).Contains(message)));
        Assert.Contains("Logic/DebugError.lua:", log);
        Assert.Contains("stack traceback:", log);
        Assert.DoesNotContain(" at LanternKit.", log);

        static string Log(System.Text.Json.Nodes.JsonObject report) => report["log"]?.GetValue<string>() ?? "";
    }

    // The story list's message line as it reads now.
    private string MessageLine()
    {
        return runtime.Scenes.FindComponents<LanternKit.Engine.UI.Text>(includeInactive: true)
            .Single(text => text.SceneObject.Name == "Message" && text.SceneObject.Parent?.Name == "StoryList").Content;
    }

    private void WaitFor(params string[] lines) => log.WaitFor(runtime, lines);

    // A tap at a point of the 540x960 reference layout (origin at the centre, y up): move, press, release.
    private void Tap(float x, float y, params string[] expected)
    {
        log.Forget(expected.Contains);
        var point = new Vector2(270 + x, 480 - y);
        backend.Queue(point, false);
        backend.Queue(point, true);
        backend.Queue(point, false);
        WaitFor(expected);
    }

    // Taps the middle of the screen every half second of game time until the lines are logged.
    private void TapUntil(params string[] expected)
    {
        log.Forget(expected.Contains);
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
        // A closing story panel ignores taps for a moment (a burst meant for it reaches nothing behind it): the
        // player's next deliberate tap comes after that.
        for (var i = 0; i < 15; i++)
            runtime.Step(1 / 30.0);
    }

    private bool Logged(string[] lines) => log.HasAll(lines);

    [GeneratedRegex(@"^\[VideoPanel\] typewriter (\d+)/\1 idx=0$")]
    private static partial Regex FirstLineTyped();

    private Shot Compare(string name, params (int, int, int, int)[] ignored)
    {
        runtime.Step(1 / 30.0);
        var shot = SampleGameRun.Shoot(runtime, backend, folder, name);
        var reference = Path.Combine(SampleGameRun.ReferenceFolder(), name);
        if (Environment.GetEnvironmentVariable("LANTERNKIT_UPDATE_REFERENCES") == "1")
        {
            File.Copy(shot.Path, reference, overwrite: true);
        }
        Assert.True(File.Exists(reference), $"no reference picture {reference}; run with LANTERNKIT_UPDATE_REFERENCES=1 to store this run's");
        // Version 2's badge pulses and the recommended video runs with the frame time, and how many frames a screen
        // waits for the servers varies.
        if (name.Contains("-home", StringComparison.Ordinal))
            ignored = [.. ignored, RecommendedVideo];
        if (name.StartsWith("updated-home", StringComparison.Ordinal))
            ignored = [.. ignored, PulsingBadge];
        if (name.EndsWith("story.png", StringComparison.Ordinal))
            ignored = [.. ignored, StoryClip];
        var share = shot.DifferentShare(Shot.Load(reference), ChannelTolerance, ignored);
        Assert.True(share <= DifferentShareAllowed, $"{name}: {share:P2} of the pixels differ from the reference (kept at {shot.Path})");
        return shot;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
