using LanternKit.DevServer.Content;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Tests.Support;
using Raylib_cs;
using Color = Raylib_cs.Color;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Window.Tests;

/// <summary>
/// The sample game's real content in a window: the update panel while version 2 downloads from the dev content
/// server (slowed down so the bar is caught half way), then the home screen of version 2.
/// </summary>
public sealed class UpdatePanelWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-update-window-").FullName;

    public void Dispose()
    {
        AppConst.bundleMode = AppConst.isUpdate = AppConst.luaBundleMode = false;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_panel_shows_the_download_on_its_bar_and_the_updated_game_starts_after()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them through ./test)");
        var content = SampleGameRun.BuildContent(folder);
        await using var server = await ContentServer.StartAsync(Path.Combine(content, "server"), 0,
            new FaultPlan(new FaultRule { Bandwidth = 25_000 }), _ => { });
        var packaged = Path.Combine(content, "packaged");
        File.WriteAllText(Path.Combine(packaged, "Resources", "version.txt"),
            $"{{\"version\":\"1.0.0\",\"packageVersion\":\"1.0\",\"resUrl\":\"{server.BaseUrl}\"}}");

        var backend = new RaylibBackend();
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), packaged, folder);
        using var log = new LogCapture();
        using var runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = 540, Height = 960, Title = "Update panel" }, backend, new ManualClock());
        HostComposition.Compose(runtime, HostConfiguration.Defaults);
        AppConst.bundleMode = AppConst.isUpdate = AppConst.luaBundleMode = true;
        new SceneObject("GameStart").AddComponent<GameStart>();

        SampleGameRun.StepUntil(runtime, () => runtime.Scenes.FindComponent<UpdatePanel>() is { tipsText.Content: var tips } && tips.Contains("MB")
            && runtime.Scenes.FindComponent<SliderCtrl>()!.slider!.Value > 0.1f, "the bar half way");
        var middle = SampleGameRun.Shoot(runtime, backend, folder, "update-panel.png");
        // The percentage label says what the bar shows, not the 0 % it was set to when the download began.
        var bar = runtime.Scenes.FindComponent<SliderCtrl>()!;
        var percent = int.Parse(bar.progress!.Content.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(percent, Math.Max(1, (int)Math.Floor(bar.slider!.Value * 100) - 1), (int)Math.Floor(bar.slider.Value * 100) + 1);
        middle.Near(new Color(255, 184, 64, 255), 60, 780);      // the bar's filled start
        middle.Near(new Color(52, 21, 35, 255), 478, 780);      // its empty end, dark over the background
        Assert.NotEqual(middle[270, 250], middle[270, 900]);      // the background picture is a gradient

        SampleGameRun.StepUntil(runtime, () => log.Messages.Contains("Home: content 1.1.0 on screen"), "the updated home screen");
        runtime.Step(0.1);
        var after = SampleGameRun.Shoot(runtime, backend, folder, "update-done.png");
        Assert.Null(runtime.Scenes.FindComponent<UpdatePanel>());
        // The badge's disc, below its "v2", in the top left corner.
        var badge = after[80, 128];
        Assert.True(badge.R > 200 && badge.B < 120, $"the new picture of version 2 is in the top left corner, found {badge}");
    }
}
