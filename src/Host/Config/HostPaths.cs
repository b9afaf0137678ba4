using LanternKit.Engine.Core;

namespace LanternKit.Host.Config;

/// <summary>The host's folders as the scripts and the loaders address them: the data folder, the packed resources and the packaged content, each ending in "/".</summary>
internal static class HostPaths
{
    private static EnginePaths Paths => EngineRuntime.Current.Paths;

    public static bool IsDevelopmentHost => EngineRuntime.Current.Options.IsDevelopmentHost;

    /// <summary>The writable data folder of the desktop build (with <see cref="AppConst.DebugMode"/>: the packaged folder's platform directory).</summary>
    public static string DataPath
    {
        get
        {
            if (AppConst.DebugMode)
            {
                return Paths.UnderAppData(AppConst.AssetDir) + "/";
            }
            var appData = Paths.AppDataPath;
            return appData[..(appData.LastIndexOf('/') + 1)] + AppConst.AppName.ToLowerInvariant() + "/" + AppConst.PlatformPath + "/";
        }
    }

    /// <summary>The packed resources folder under the app data path (the packaged folder's platform directory).</summary>
    public static string AppRootPath => Paths.UnderAppData(AppConst.AssetRoot) + "/";

    /// <summary>The packaged data directory's platform folder.</summary>
    public static string AppContentPath => Paths.PackagedDataPath + "/" + AppConst.PlatformPath + "/";

    public static string RelativePath() => IsDevelopmentHost ? "file:///" + DataPath : "file://" + AppContentPath;

    public static string RelativeFilePath() => IsDevelopmentHost ? DataPath : AppContentPath;

    public static string OriginalPath() => IsDevelopmentHost ? "file:///" + AppRootPath : "file://" + AppContentPath;

    public static string OriginalFilePath() => IsDevelopmentHost ? AppRootPath : "file://" + AppContentPath;
}
