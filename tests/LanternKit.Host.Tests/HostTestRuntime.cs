using GameCore;
using GameLogic;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;


namespace LanternKit.Host.Tests;

/// <summary>
/// A headless engine on a manual clock with the host's folders in a temp directory: a packaged folder whose
/// built-in "version" resource the test may write, and a persistent folder. Captures every log line.
/// </summary>
internal sealed class HostTestRuntime : IDisposable
{
    /// <param name="folder">A folder an earlier runtime used (and kept), to start again on its files; null makes a new one.</param>
    /// <param name="packagedDir">The packaged folder, relative to the app data path; it may lead outside it ("../x").</param>
    /// <param name="appDataDir">The app data path, relative to the runtime's folder.</param>
    /// <param name="width">Screen width; with <paramref name="height"/>, the size the headless screen reports.</param>
    public HostTestRuntime(string? packagedVersion = null, string? folder = null, string packagedDir = "packaged", string appDataDir = ".",
        int width = 540, int height = 960)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("lanternkit-host-").FullName;
        var packaged = Path.GetFullPath(Path.Combine(Folder, appDataDir, packagedDir));
        Directory.CreateDirectory(Path.Combine(packaged, "Resources"));
        if (packagedVersion is not null)
        {
            File.WriteAllText(Path.Combine(packaged, "Resources", "version.txt"), packagedVersion);
        }
        EngineLog.MessageReceived += Lines.Add;
        var paths = EnginePaths.Resolve(Path.Combine(Folder, "data"), packaged, Path.Combine(Folder, appDataDir));
        Runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = width, Height = height }, new HeadlessBackend(), new ManualClock());
        HostComponents.Register(Runtime);
        AppConst.ApplyPaths(paths);
        Directory.CreateDirectory(AppConst.PersistentDataPath);
    }

    public string Folder { get; }

    public EngineRuntime Runtime { get; }

    public List<LogEntry> Lines { get; } = [];

    /// <summary>Leave the folder on dispose, for a later runtime to start from.</summary>
    public bool KeepFolder { get; set; }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    /// <summary>Writes loose Lua scripts into the game's script folder, where the Lua manager looks in folder mode.</summary>
    public void WriteScripts(params (string Name, string Text)[] scripts)
    {
        AppConst.GameResRealPath = Path.Combine(Folder, "ManagedResources");
        foreach (var (name, text) in scripts)
        {
            var path = Path.Combine(AppConst.GameResRealPath, "~Lua", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }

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
        if (!KeepFolder)
            Directory.Delete(Folder, recursive: true);
    }
}
