using LanternKit.Cipher;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Net;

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

    /// <summary>The first problem with the environment's variables, or null; checked before the paths are resolved.</summary>
    public static string? CheckVariables()
    {
        foreach (var name in PathVariables)
        {
            if (Environment.GetEnvironmentVariable(name) is { } value && value.Trim().Length == 0)
            {
                return $"{name} is set but empty; unset it or set it to a folder";
            }
        }
        return CheckNetworkVariable() ?? CheckTeaKeyVariable() ?? CheckLogHostVariable();
    }

    private static string? CheckNetworkVariable()
    {
        var name = InternetReachabilitySetting.EnvironmentVariable;
        return Environment.GetEnvironmentVariable(name) is { } text && !InternetReachabilitySetting.TryParse(text, out _)
            ? $"{name}=\"{text}\" is not none, carrier or lan; set one of those or unset it (lan)"
            : null;
    }

    // An unset or empty key variable leaves the settings file's key in place; a set one that is not a key fails closed.
    private static string? CheckTeaKeyVariable()
    {
        var name = NetworkSettings.TeaKeyVariable;
        return Environment.GetEnvironmentVariable(name) is { } text && text.Trim().Length > 0 && !TeaBlock.TryParseKey(text, out _, out var reason)
            ? $"{name} is not a TEA key ({reason}); set it to four comma-separated signed 32-bit integers, like 1,-2,3,4, or unset it"
            : null;
    }

    private static string? CheckLogHostVariable()
    {
        var name = DeploymentSettings.LogHostVariable;
        return Environment.GetEnvironmentVariable(name) is { } text && CollectorAddress.TryBase(text) is null
            ? $"{name}=\"{text}\" is not a host name or address with an optional port; set it to the log collector's, like 127.0.0.1 or 127.0.0.1:9091, or unset it"
            : null;
    }

    /// <summary>The first problem with the resolved folders and the file options, or null.</summary>
    public static string? Check(AppOptions options, EnginePaths paths, string settingsFile, bool headless) =>
        CheckDataDirectory(paths.PersistentDataPath)
        ?? CheckGivenFolder(options.AppDataDir, EnginePaths.AppDataEnvironmentVariable, "--app-data-dir", "the folder that holds the program's data (the one with \"packaged\" in it)")
        ?? CheckGivenFolder(options.PackagedDir, EnginePaths.PackagedEnvironmentVariable, "--packaged-dir", "the packaged resources' folder (game/build-content.sh builds one as build/sample/packaged)")
        ?? CheckLuaDirectory(options.LuaDir)
        ?? CheckSettingsFile(settingsFile)
        ?? CheckScreenshot(options.ScreenshotFile, headless);

    // A folder the program only reads must be there: a missing one would start the game on nothing.
    private static string? CheckGivenFolder(string? option, string variable, string optionName, string what)
    {
        var (path, source) = option is not null ? (option, optionName) : (Environment.GetEnvironmentVariable(variable), variable);
        if (path is null || Directory.Exists(path))
        {
            return null;
        }
        return File.Exists(path)
            ? $"{source} {path} is a file; give {what}"
            : $"{source} {path} does not exist; give {what}";
    }

    // The data directory is made when missing, so what must hold is that it can be: the nearest folder that exists is writable.
    private static string? CheckDataDirectory(string path)
    {
        if (File.Exists(path))
        {
            return $"the data directory {path} is a file; give --data-dir (or {EnginePaths.PersistentEnvironmentVariable}) a folder";
        }
        var folder = Path.GetFullPath(path);
        while (!Directory.Exists(folder))
        {
            if (File.Exists(folder))
            {
                return $"the data directory {path} lies below the file {folder}; give --data-dir (or {EnginePaths.PersistentEnvironmentVariable}) a folder";
            }
            folder = Path.GetDirectoryName(folder)!;
        }
        return CanCreateFileIn(folder) ? null : $"the data directory {path} cannot be written ({folder} is not writable); give --data-dir (or {EnginePaths.PersistentEnvironmentVariable}) a writable folder";
    }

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
