using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;

namespace LanternKit.Tests.Support;

/// <summary>
/// A headless engine on a manual clock in its own temp folder, with every log line captured; the folder is removed on
/// dispose unless <see cref="KeepFolder"/> is set.
/// </summary>
internal class HeadlessTestRuntime : IDisposable
{
    /// <param name="prefix">The temp folder's name prefix, which tells the test project's folders apart.</param>
    /// <param name="folder">A folder an earlier runtime used (and kept), to start again on its files; null makes a new one.</param>
    /// <param name="resolvePaths">The engine's folders inside the runtime's folder; null puts data and packaged below it.</param>
    public HeadlessTestRuntime(string prefix, int width = 540, int height = 960, string? folder = null, Func<string, EnginePaths>? resolvePaths = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory(prefix).FullName;
        Backend = new HeadlessBackend();
        Paths = resolvePaths?.Invoke(Folder) ?? EnginePaths.Resolve(Path.Combine(Folder, "data"), Path.Combine(Folder, "packaged"), Folder);
        Runtime = new EngineRuntime(new EngineOptions { Paths = Paths, Width = width, Height = height }, Backend, new ManualClock());
    }

    public string Folder { get; }

    public HeadlessBackend Backend { get; }

    public EnginePaths Paths { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>Every log line since the runtime was made, its boot lines included.</summary>
    public LogCapture Log { get; } = new();

    public IReadOnlyCollection<LogEntry> Lines => Log.Lines;

    public IEnumerable<string> Messages => Log.Messages;

    public IEnumerable<string> Warnings => Log.Warnings;

    /// <summary>Leave the folder on dispose, for a later runtime to start from.</summary>
    public bool KeepFolder { get; set; }

    /// <summary>A path inside the runtime's folder, its parent folders made.</summary>
    public string FilePath(string relative)
    {
        var full = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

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
        Log.Dispose();
        if (!KeepFolder)
            Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
