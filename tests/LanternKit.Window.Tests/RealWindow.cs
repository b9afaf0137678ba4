using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;

namespace LanternKit.Window.Tests;

/// <summary>Opens the window tests' engine runtimes: a real window on a manual clock with the engine's folders in the test's folder.</summary>
internal static class RealWindow
{
    /// <summary>Without a display the test fails here, with the way to run it.</summary>
    /// <param name="backend">The backend, when the test drives it itself; null opens a raylib one.</param>
    public static EngineRuntime Open(string folder, int width, int height, string title, IPlatformBackend? backend = null, bool mute = false)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them through ./test)");
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        var options = new EngineOptions { Paths = paths, Width = width, Height = height, Title = title, Mute = mute };
        return new EngineRuntime(options, backend ?? new RaylibBackend(), new ManualClock());
    }
}
