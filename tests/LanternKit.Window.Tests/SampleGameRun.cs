using System.Diagnostics;
using LanternKit.DevServer.Game;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace LanternKit.Window.Tests;

/// <summary>What the window tests of the sample game share: its content built by its own script, its boot, frames
/// stepped until something happens, and screenshots read back as pixels.</summary>
internal static class SampleGameRun
{
    /// <summary>Boots the sample game on <paramref name="runtime"/> as the program does: the host composed, the sample's
    /// traffic key, bundles and scripts from bundles, then the game's start object.</summary>
    public static void Boot(EngineRuntime runtime, bool update = false, bool sdkLogin = false)
    {
        HostComposition.Compose(runtime, HostConfiguration.Defaults);
        AppConst.ApplyDeployment(new DeploymentSettings { TeaKey = SampleGame.SampleTeaKey });
        AppConst.bundleMode = AppConst.luaBundleMode = true;
        AppConst.isUpdate = update;
        AppConst.isSDKLogin = sdkLogin;
        new SceneObject("GameStart").AddComponent<GameStart>();
    }

    /// <summary>Puts back the process-wide switches and deployment a boot set, for the tests that follow.</summary>
    public static void ResetSwitches()
    {
        AppConst.bundleMode = AppConst.isUpdate = AppConst.luaBundleMode = AppConst.isSDKLogin = false;
        AppConst.ApplyDeployment(new DeploymentSettings());
    }

    /// <summary>Builds the sample content (packaged and server folders) under <paramref name="folder"/>/sample.</summary>
    public static string BuildContent(string folder)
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

    /// <summary>The repository folder of stored reference screenshots.</summary>
    public static string ReferenceFolder()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "LanternKit.sln")))
            root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        return Path.Combine(root, "tests", "LanternKit.Window.Tests", "References");
    }

    // Downloads and the socket run on real threads: frames are stepped on the manual clock and wait a little for them.
    public static void StepUntil(EngineRuntime runtime, Func<bool> done, string what)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < giveUp, $"{what} did not happen in a minute");
            runtime.Step(1 / 30.0);
            Thread.Sleep(5);
        }
    }

    /// <summary>Saves the next frame as <paramref name="name"/> in <paramref name="folder"/> (and in LANTERNKIT_UI_SHOT_DIR when set) and reads it back.</summary>
    public static Shot Shoot(EngineRuntime runtime, IPlatformBackend backend, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        backend.RequestScreenshot(path);
        runtime.Step(1 / 30.0);
        Assert.True(backend.LastScreenshot is { Saved: true }, backend.LastScreenshot?.Error);
        var keep = Environment.GetEnvironmentVariable("LANTERNKIT_UI_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep))
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        return Shot.Load(path);
    }
}

/// <summary>A screenshot's pixels.</summary>
internal sealed class Shot(int width, int height, Color[] pixels, string path)
{
    public int Width => width;
    public int Height => height;
    public string Path => path;

    public Color this[int x, int y] => pixels[y * width + x];

    private Color At(int index) => pixels[index];

    public static Shot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return new Shot(image.Width, image.Height, pixels, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The share of pixels (0 to 1) whose colour differs from <paramref name="other"/>'s by more than
    /// <paramref name="channelTolerance"/> in some channel, leaving out the <paramref name="ignored"/> rectangles (something animated).
    /// </summary>
    public double DifferentShare(Shot other, int channelTolerance, params (int X, int Y, int Width, int Height)[] ignored)
    {
        Assert.Equal((other.Width, other.Height), (width, height));
        var different = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            var (x, y) = (i % width, i / width);
            if (ignored.Any(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height))
                continue;
            var (a, b) = (pixels[i], other.At(i));
            if (Math.Abs(a.R - b.R) > channelTolerance || Math.Abs(a.G - b.G) > channelTolerance || Math.Abs(a.B - b.B) > channelTolerance)
                different++;
        }
        return different / (double)pixels.Length;
    }

    public void Near(Color expected, int x, int y)
    {
        var c = this[x, y];
        Assert.True(Math.Abs(c.R - expected.R) < 24 && Math.Abs(c.G - expected.G) < 24 && Math.Abs(c.B - expected.B) < 24,
            $"pixel ({x}, {y}) is {c}, expected near {expected}");
    }
}
