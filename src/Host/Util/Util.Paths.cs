using LanternKit.Engine.Core;

namespace GameLogic;

public static partial class Util
{
    private static EnginePaths Paths => EngineRuntime.Current.Paths;

    private static bool IsDevelopmentHost => EngineRuntime.Current.Options.IsDevelopmentHost;

    /// <summary>The writable data folder of the desktop build (with <see cref="AppConst.DebugMode"/>: the packaged folder's platform directory), ending in "/".</summary>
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

    /// <summary>The packed resources folder under the app data path (the packaged folder's platform directory), ending in "/".</summary>
    public static string AppRootPath => Paths.UnderAppData(AppConst.AssetRoot) + "/";

    /// <summary>The packaged data directory's platform folder, ending in "/".</summary>
    public static string AppContentPath => Paths.PackagedDataPath + "/" + AppConst.PlatformPath + "/";

    public static string GetRelativePath() =>
        IsDevelopmentHost ? "file:///" + DataPath : "file://" + Paths.PackagedDataPath + "/" + AppConst.PlatformPath + "/";

    public static string GetAvaliableRelativePath() => GetRelativePath();

    public static string GetRelativePath_File() =>
        IsDevelopmentHost ? DataPath : Paths.PackagedDataPath + "/" + AppConst.PlatformPath + "/";

    public static string GetAvaliableRelativePath_File() => GetRelativePath_File();

    public static string GetOriginalPath() =>
        IsDevelopmentHost
            ? "file:///" + AppRootPath
            : "file://" + Paths.PackagedDataPath + "/" + AppConst.PlatformPath + "/";

    public static string GetOriginalPath_File() =>
        IsDevelopmentHost
            ? AppRootPath
            : "file://" + Paths.PackagedDataPath + "/" + AppConst.PlatformPath + "/";
}
