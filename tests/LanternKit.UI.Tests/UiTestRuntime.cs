using GameCore;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;

// The engine runtime and the log are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace LanternKit.UI.Tests;

/// <summary>A headless runtime on a manual clock in its own temp folder, with every log line captured; removed on dispose.</summary>
internal sealed class UiTestRuntime : IDisposable
{
    public UiTestRuntime(int width = 800, int height = 600)
    {
        Folder = Directory.CreateTempSubdirectory("lanternkit-ui-").FullName;
        Backend = new HeadlessBackend();
        EngineLog.MessageReceived += Lines.Add;
        var paths = EnginePaths.Resolve(Path.Combine(Folder, "data"), Path.Combine(Folder, "packaged"), Folder);
        Runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = width, Height = height }, Backend, new ManualClock());
        HostComponents.Register(Runtime);
    }

    public string Folder { get; }

    public HeadlessBackend Backend { get; }

    public EngineRuntime Runtime { get; }

    public List<LogEntry> Lines { get; } = [];

    public IEnumerable<string> Warnings => Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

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
        EngineLog.MessageReceived -= Lines.Add;
        Directory.Delete(Folder, recursive: true);
    }
}
