using System.Diagnostics;
using GameLogic;
using LanternKit.DevServer.Content;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace LanternKit.Window.Tests;

/// <summary>
/// The sample game's real content in a window: the update panel while version 2 downloads from the dev content
/// server (slowed down so the bar is caught half way), then the home screen of version 2.
/// </summary>
public sealed class UpdatePanelWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-update-window-").FullName;
    private readonly List<string> log = [];

    public void Dispose()
    {
        AppConst.bundleMode = AppConst.isUpdate = AppConst.luaBundleMode = false;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_panel_shows_the_download_on_its_bar_and_the_updated_game_starts_after()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them through ./test)");
        var content = BuildSampleContent();
        await using var server = await ContentServer.StartAsync(Path.Combine(content, "server"), 0,
            new FaultPlan(new FaultRule { Bandwidth = 25_000 }), _ => { });
        var packaged = Path.Combine(content, "packaged");
        File.WriteAllText(Path.Combine(packaged, "Resources", "version.txt"),
            $"{{\"version\":\"1.0.0\",\"packageVersion\":\"1.0\",\"resUrl\":\"{server.BaseUrl}\"}}");

        var backend = new RaylibBackend();
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), packaged, folder);
        EngineLog.MessageReceived += Capture;
        try
        {
            using var runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = 540, Height = 960, Title = "Update panel" }, backend, new ManualClock());
            AppConst.ApplyPaths(paths);
            AppConst.bundleMode = AppConst.isUpdate = AppConst.luaBundleMode = true;
            new SceneObject("GameStart").AddComponent<GameStart>();

            StepUntil(runtime, () => runtime.Scenes.FindComponent<UpdatePanel>() is { tipsText.Content: var tips } && tips.Contains("MB")
                && runtime.Scenes.FindComponent<SliderCtrl>()!.slider!.Value > 0.1f);
            var middle = Shoot(runtime, backend, "update-panel.png");
            Near(new Color(255, 184, 64, 255), middle, 60, 780);      // the bar's filled start
            Near(new Color(52, 21, 35, 255), middle, 478, 780);      // its empty end, dark over the background
            Assert.NotEqual(middle(270, 250), middle(270, 900));      // the background picture is a gradient

            StepUntil(runtime, () => log.Contains("Home: content 1.1.0 on screen"));
            runtime.Step(0.1);
            var after = Shoot(runtime, backend, "update-done.png");
            Assert.Null(runtime.Scenes.FindComponent<UpdatePanel>());
            var badge = after(270, 470);
            Assert.True(badge.R > 200 && badge.B < 120, $"the new picture of version 2 is at the centre, found {badge}");
        }
        finally
        {
            EngineLog.MessageReceived -= Capture;
        }
    }

    private void Capture(LogEntry entry) => log.Add(entry.Message);

    private string BuildSampleContent()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "LanternKit.sln")))
            root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        var output = Path.Combine(folder, "sample");
        var start = new ProcessStartInfo("bash", [Path.Combine(root, "game", "build-content.sh"), output]) { RedirectStandardError = true };
        // The script's build step leaves NuGet lock files in the temporary folder: keep them in this test's own.
        start.Environment["TMPDIR"] = Directory.CreateDirectory(Path.Combine(folder, "tmp")).FullName;
        using var build = Process.Start(start)!;
        var errors = build.StandardError.ReadToEnd();
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, errors);
        return output;
    }

    // The downloads run on real threads: frames are stepped on the manual clock and wait a little for them.
    private static void StepUntil(EngineRuntime runtime, Func<bool> done)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < giveUp, "the update did not get there in a minute");
            runtime.Step(1 / 30.0);
            Thread.Sleep(5);
        }
    }

    private Func<int, int, Color> Shoot(EngineRuntime runtime, RaylibBackend backend, string name)
    {
        var shot = Path.Combine(folder, name);
        backend.RequestScreenshot(shot);
        runtime.Step(1 / 30.0);
        Assert.True(backend.LastScreenshot is { Saved: true }, backend.LastScreenshot?.Error);
        var keep = Environment.GetEnvironmentVariable("LANTERNKIT_UI_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep))
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        var image = Raylib.LoadImage(shot);
        var pixels = new Color[image.Width * image.Height];
        var width = image.Width;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = Raylib.GetImageColor(image, x, y);
        Raylib.UnloadImage(image);
        return (x, y) => pixels[y * width + x];
    }

    private static void Near(Color expected, Func<int, int, Color> image, int x, int y)
    {
        var c = image(x, y);
        Assert.True(Math.Abs(c.R - expected.R) < 24 && Math.Abs(c.G - expected.G) < 24 && Math.Abs(c.B - expected.B) < 24,
            $"pixel ({x}, {y}) is {c}, expected near {expected}");
    }
}
