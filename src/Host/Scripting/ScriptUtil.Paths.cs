using LanternKit.Host.Config;

namespace LanternKit.Host.Scripting;

public static partial class ScriptUtil
{
    /// <summary>The writable data folder of the desktop build (with <see cref="AppConst.DebugMode"/>: the packaged folder's platform directory), ending in "/".</summary>
    public static string DataPath => HostPaths.DataPath;

    /// <summary>The packed resources folder under the app data path (the packaged folder's platform directory), ending in "/".</summary>
    public static string AppRootPath => HostPaths.AppRootPath;

    /// <summary>The packaged data directory's platform folder, ending in "/".</summary>
    public static string AppContentPath => HostPaths.AppContentPath;

    public static string GetRelativePath() => HostPaths.RelativePath();

    public static string GetAvaliableRelativePath() => HostPaths.RelativePath();

    public static string GetRelativePath_File() => HostPaths.RelativeFilePath();

    public static string GetAvaliableRelativePath_File() => HostPaths.RelativeFilePath();

    public static string GetOriginalPath() => HostPaths.OriginalPath();

    public static string GetOriginalPath_File() => HostPaths.OriginalFilePath();
}
