using GameLogic;
using LanternKit.Engine.Core;

namespace LanternKit.App;

/// <summary>
/// The mistakes in options, variables and folders that would otherwise surface mid-start as a stack trace,
/// each found before anything starts and told as one line with its fix.
/// </summary>
internal static class StartupChecks
{
    private static readonly string[] PathVariables =
    [
        EnginePaths.PersistentEnvironmentVariable,
        EnginePaths.PackagedEnvironmentVariable,
        EnginePaths.AppDataEnvironmentVariable,
    ];

    /// <summary>The first problem with the environment's path variables, or null; checked before the paths are resolved.</summary>
    public static string? CheckVariables()
    {
        foreach (var name in PathVariables)
        {
            if (Environment.GetEnvironmentVariable(name) is { } value && value.Trim().Length == 0)
            {
                return $"{name} is set but empty; unset it or set it to a folder";
            }
        }
        return null;
    }

    /// <summary>The first problem with the resolved folders and the file options, or null.</summary>
    public static string? Check(AppOptions options, EnginePaths paths, string settingsFile, bool headless) =>
        CheckDataDirectory(paths.PersistentDataPath)
        ?? CheckLuaDirectory(options.LuaDir)
        ?? CheckSettingsFile(settingsFile)
        ?? CheckScreenshot(options.ScreenshotFile, headless);

    private static string? CheckDataDirectory(string path) =>
        File.Exists(path) ? $"the data directory {path} is a file; give --data-dir (or {EnginePaths.PersistentEnvironmentVariable}) a folder" : null;

    private static string? CheckLuaDirectory(string? path)
    {
        if (path is null || Directory.Exists(path))
        {
            return null;
        }
        return File.Exists(path)
            ? $"--lua-dir {path} is a file; give the folder that holds the Lua scripts"
            : $"--lua-dir {path} does not exist; give the folder that holds the Lua scripts";
    }

    private static string? CheckSettingsFile(string path)
    {
        if (Directory.Exists(path))
        {
            return $"the settings file {path} is a folder; give --settings a JSON file";
        }
        var file = new FileInfo(path);
        return file.Exists && file.Length > HostSettings.MaxFileBytes
            ? $"the settings file {path} is {file.Length} bytes, more than a settings file may hold ({HostSettings.MaxFileBytes} bytes); give --settings the right file"
            : null;
    }

    private static string? CheckScreenshot(string? path, bool headless)
    {
        if (path is null)
        {
            return null;
        }
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return $"--screenshot {path} is a folder; give the name of a PNG file";
        }
        // Missing folders are made when the picture is saved; what must hold is the nearest one that exists.
        var folder = Path.GetDirectoryName(full)!;
        while (!Directory.Exists(folder))
        {
            if (File.Exists(folder))
            {
                return $"--screenshot {path}: {folder} is a file, not a folder; choose another path";
            }
            folder = Path.GetDirectoryName(folder)!;
        }
        if (!CanCreateFileIn(folder))
        {
            return $"--screenshot {path}: the folder {folder} is not writable; choose another path";
        }
        return headless
            ? "--screenshot needs a window, and this run has none (--headless, or no display); drop --headless or start it with ./play, which provides a display"
            : null;
    }

    // Asking is the only reliable test (permissions, read-only mounts, ACLs); the probe is our own file and goes away on close.
    private static bool CanCreateFileIn(string folder)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, $".lanternkit-probe-{Environment.ProcessId}"),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
