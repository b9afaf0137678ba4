using LanternKit.Engine.Core;
using LanternKit.Tests.Support;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;

namespace LanternKit.Host.Tests;

/// <summary>
/// A headless engine on a manual clock with the host's folders in a temp directory: a packaged folder whose
/// built-in "version" resource the test may write, and a persistent folder. Captures every log line.
/// </summary>
internal sealed class HostTestRuntime : HeadlessTestRuntime
{
    /// <param name="folder">A folder an earlier runtime used (and kept), to start again on its files; null makes a new one.</param>
    /// <param name="packagedDir">The packaged folder, relative to the app data path; it may lead outside it ("../x").</param>
    /// <param name="appDataDir">The app data path, relative to the runtime's folder.</param>
    /// <param name="width">Screen width; with <paramref name="height"/>, the size the headless screen reports.</param>
    /// <param name="configuration">The settings the host is composed from; null: the defaults a program without a settings file runs with.</param>
    public HostTestRuntime(string? packagedVersion = null, string? folder = null, string packagedDir = "packaged", string appDataDir = ".",
        int width = 540, int height = 960, HostConfiguration? configuration = null)
        : base("lanternkit-host-", width, height, folder, root => HostPaths(root, packagedVersion, packagedDir, appDataDir))
    {
        Services = HostComposition.Compose(Runtime, configuration ?? HostConfiguration.Defaults);
        Directory.CreateDirectory(AppConst.PersistentDataPath);
    }

    /// <summary>The services the host's composition made for this runtime, as the program's boot makes them.</summary>
    public HostServices Services { get; }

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

    private static EnginePaths HostPaths(string root, string? packagedVersion, string packagedDir, string appDataDir)
    {
        var packaged = Path.GetFullPath(Path.Combine(root, appDataDir, packagedDir));
        Directory.CreateDirectory(Path.Combine(packaged, "Resources"));
        if (packagedVersion is not null)
        {
            File.WriteAllText(Path.Combine(packaged, "Resources", "version.txt"), packagedVersion);
        }
        return EnginePaths.Resolve(Path.Combine(root, "data"), packaged, Path.Combine(root, appDataDir));
    }
}
