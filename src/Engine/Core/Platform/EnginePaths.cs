namespace LanternKit.Engine.Core;

/// <summary>
/// The three folders the engine reports: the persistent data directory (per user, writable), the packaged data
/// directory (shipped beside the program, read-only) and the app data path (the folder that holds the packaged one).
/// Each is set by an option, else by an environment variable, else defaults.
/// </summary>
public sealed record EnginePaths(string PersistentDataPath, string PackagedDataPath, string AppDataPath)
{
    public const string PersistentEnvironmentVariable = "LANTERNKIT_DATA_DIR";
    public const string PackagedEnvironmentVariable = "LANTERNKIT_PACKAGED_DIR";
    public const string AppDataEnvironmentVariable = "LANTERNKIT_APP_DATA_DIR";

    /// <summary>Resolves the folders from options (null when not given), the environment and the defaults; paths use "/" and have no trailing slash.</summary>
    public static EnginePaths Resolve(string? persistent = null, string? packaged = null, string? appData = null)
    {
        var app = Normalize(appData ?? Environment.GetEnvironmentVariable(AppDataEnvironmentVariable) ?? AppContext.BaseDirectory);
        var pack = Normalize(packaged ?? Environment.GetEnvironmentVariable(PackagedEnvironmentVariable) ?? Path.Combine(app, "packaged"));
        var data = Normalize(persistent ?? Environment.GetEnvironmentVariable(PersistentEnvironmentVariable) ?? DefaultPersistent());
        return new EnginePaths(data, pack, app);
    }

    /// <summary>
    /// The packaged data directory as a path relative to the app data path: with ".." steps when it lies beside or
    /// above it, and absolute when no relative path leads there (another drive).
    /// </summary>
    public string PackagedRelativeToAppData => Path.GetRelativePath(AppDataPath, PackagedDataPath).Replace('\\', '/');

    /// <summary>The full path of <paramref name="relative"/> taken from the app data path, "/"-separated, without "." or ".." steps.</summary>
    public string UnderAppData(string relative) => Normalize(Path.Combine(AppDataPath, relative));

    private static string DefaultPersistent()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(home, "lanternkit");
    }

    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
