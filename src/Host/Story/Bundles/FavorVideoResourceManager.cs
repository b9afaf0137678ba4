using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Host.Story;

/// <summary>
/// Finds, validates and loads the story-video bundles that the scripts download on demand, keeps the local index of
/// those downloads, and drops a broken one so that it is fetched again. Main thread only.
/// </summary>
public sealed partial class FavorVideoResourceManager : SceneSingleton<FavorVideoResourceManager>
{
    public const string BundleRootFolderName = "FavorVideoBundles";
    public const string IndexFileName = "favor_video_index.json";

    /// <summary>Folders under "lz4/" that hold story bundles, searched in this order.</summary>
    public static readonly string[] LocalStoryVideoDirs = ["favourvideos", "levelvideo"];

    internal const string DownloadFolder = "lz4/favourvideos/";
    internal const string CacheFolderName = "FavorVideoCache";

    /// <summary>Whether a content-list entry is a story bundle, fetched when a story asks for it rather than at start-up.</summary>
    public static bool IsOnDemandFile(string fileName) =>
        !string.IsNullOrEmpty(fileName) && fileName.Contains(LocalStoryVideoDirs[0], StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a persistent file is the story cache or the download records, which the update's clean-up keeps.</summary>
    public static bool IsOwnPersistentFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return false;
        var name = fileName.Replace('\\', '/');
        return name.Contains(CacheFolderName, StringComparison.OrdinalIgnoreCase)
            || name.Contains(BundleRootFolderName, StringComparison.OrdinalIgnoreCase)
            || name.Contains(IndexFileName, StringComparison.OrdinalIgnoreCase);
    }

    readonly Dictionary<string, FavorVideoBundleRecord> recordMap = new(StringComparer.Ordinal);
    FavorVideoBundleRecordList records = new();
    bool isLoaded;
    Dictionary<string, ResourceFile>? hotUpdateFileMap;
    string? lastInvalidatedDialogueTag;
    readonly Dictionary<string, AssetBundle> bundleCache = new(StringComparer.Ordinal);

    /// <summary>The manager when an engine is running, else null (the scripts' bridge then answers false or "").</summary>
    public static FavorVideoResourceManager? TryGetInstance() => EngineRuntime.IsRunning ? Instance : null;

    /// <summary>Where the persistent resources live, ending in "/".</summary>
    public static string PersistentRoot =>
        !string.IsNullOrEmpty(UpdateConfigs.PersistentDataPath) ? UpdateConfigs.PersistentDataPath
        : !string.IsNullOrEmpty(AppConst.PersistentDataPath) ? AppConst.PersistentDataPath
        : EngineRuntime.Current.Paths.PersistentDataPath + "/";

    /// <summary>The folder of the index file and of bundles placed by a second download.</summary>
    public static string BundleRootPath => CombinePath(PersistentRoot, BundleRootFolderName);

    public static string IndexFilePath => CombinePath(BundleRootPath, IndexFileName);

    /// <summary>Where the scripts' downloads land.</summary>
    public static string DownloadFolderPath => CombinePath(PersistentRoot, DownloadFolder);

    /// <summary>Where the uncompressed copies are made.</summary>
    public static string CacheFolderPath => CombinePath(PersistentRoot, CacheFolderName);

    /// <summary>Joins the non-empty parts after the first to it with one "/" between, none after a part that ends in "/".</summary>
    public static string CombinePath(params string?[] parts)
    {
        if (parts.Length == 0)
            return "";
        string path = parts[0] ?? "";
        for (int i = 1; i < parts.Length; i++)
        {
            if (string.IsNullOrEmpty(parts[i]))
                continue;
            path = path.Length == 0 || path.EndsWith('/') ? path + parts[i] : path + "/" + parts[i];
        }
        return path;
    }

    /// <summary>Deletes a file the manager made; false when there was none or it could not be deleted (logged).</summary>
    public static bool TryDeleteFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[FavorVideo] 删除文件失败: " + path + " " + e.Message);
            return false;
        }
    }

    /// <summary>The last component of a "/"- or "\"-separated path.</summary>
    internal static string LastPathComponent(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return "";
        int slash = path.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
