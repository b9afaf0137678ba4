using LanternKit.Engine.Assets;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;

namespace LanternKit.Assets.Tests.Support;

/// <summary>Tests that run an engine: one runtime at a time, so they never run in parallel with each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine runtime";
}

/// <summary>A headless engine on a manual clock in a temp folder; its bundles go with it on dispose.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Folder = new TempFolder();
        var paths = EnginePaths.Resolve(System.IO.Path.Combine(Folder.Path, "data"), System.IO.Path.Combine(Folder.Path, "packaged"), Folder.Path);
        Runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock());
        Log = new LogCapture();
    }

    public TempFolder Folder { get; }

    public EngineRuntime Runtime { get; }

    public LogCapture Log { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step(0.02);
    }

    /// <summary>Writes a bundle into the temp folder and returns its path.</summary>
    public string Write(string fileName, BundleWriter writer)
    {
        string path = Folder.File(fileName);
        writer.WriteToFile(path);
        return path;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
        Folder.Dispose();
    }
}
