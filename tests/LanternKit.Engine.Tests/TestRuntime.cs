using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace LanternKit.Engine.Tests;

/// <summary>A headless runtime on a manual clock in its own temp folder, removed on dispose.</summary>
internal sealed class TestRuntime : IDisposable
{
    public TestRuntime()
    {
        Folder = Directory.CreateTempSubdirectory("lanternkit-engine-").FullName;
        Backend = new HeadlessBackend();
        var paths = EnginePaths.Resolve(Path.Combine(Folder, "data"), Path.Combine(Folder, "packaged"), Folder);
        Runtime = new EngineRuntime(new EngineOptions { Paths = paths }, Backend, new ManualClock());
    }

    public string Folder { get; }

    public HeadlessBackend Backend { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>Runs frames of the given length.</summary>
    public void Step(double seconds = 0.02, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Step(seconds);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>A component that writes each life-cycle call it receives into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "";

    protected internal override void Awake() => Journal.Add(Tag + "awake");

    protected internal override void OnEnable() => Journal.Add(Tag + "enable");

    protected internal override void Start() => Journal.Add(Tag + "start");

    protected internal override void FixedUpdate() => Journal.Add(Tag + "fixed");

    protected internal override void Update() => Journal.Add(Tag + "update");

    protected internal override void LateUpdate() => Journal.Add(Tag + "late");

    protected internal override void OnDisable() => Journal.Add(Tag + "disable");

    protected internal override void OnDestroy() => Journal.Add(Tag + "destroy");

    protected internal override void OnApplicationQuit() => Journal.Add(Tag + "quit");
}

/// <summary>A component that only runs frame tasks.</summary>
internal sealed class TaskHost : Component
{
}
