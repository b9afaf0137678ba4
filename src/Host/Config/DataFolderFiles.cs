using System.Text;

using LanternKit.Host.Util;

namespace LanternKit.Host.Config;

/// <summary>Checks and small reads and writes of files in the data folder (<see cref="HostPaths.DataPath"/>), by relative name.</summary>
internal static class DataFolderFiles
{
    public static bool Exists(string fileName) => File.Exists(HostPaths.DataPath + fileName);

    /// <summary>True when the data folder, its "lua/" folder and its packed resource list exist.</summary>
    public static bool IsExtracted()
    {
        var data = HostPaths.DataPath;
        return Directory.Exists(data) && Directory.Exists(data + "lua/") && File.Exists(data + AppConst.LoadingMD5Flie);
    }

    /// <summary>0 outside the development host; there, −1 when the packed resources are missing or have no resource list.</summary>
    public static int CheckRuntimeFile()
    {
        if (!HostPaths.IsDevelopmentHost)
        {
            return 0;
        }
        var root = HostPaths.AppRootPath;
        if (!Directory.Exists(root) || !Directory.EnumerateFileSystemEntries(root).Any() || !File.Exists(root + AppConst.LoadingMD5Flie))
        {
            return -1;
        }
        return 0;
    }

    /// <summary>Replaces the file's text through a temporary file, so a crash mid-write keeps the old text.</summary>
    public static void Write(string name, string content) =>
        AtomicFile.WriteAllText(HostPaths.DataPath + name, content, new UTF8Encoding(false));

    public static string? Read(string name)
    {
        var path = HostPaths.DataPath + name;
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}
