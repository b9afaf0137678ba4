using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;

namespace LanternKit.Media.Tests;

/// <summary>A headless engine on a manual clock in its own temp folder, removed on dispose.</summary>
internal sealed class HeadlessRuntime : IDisposable
{
    private readonly string folder;

    public HeadlessRuntime()
    {
        folder = Directory.CreateTempSubdirectory("lanternkit-media-engine-").FullName;
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        Runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock());
        // The first frame of an engine has no frame time; tests start after it.
        Runtime.Step(0);
    }

    public EngineRuntime Runtime { get; }

    public void Step(double seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step(seconds);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
