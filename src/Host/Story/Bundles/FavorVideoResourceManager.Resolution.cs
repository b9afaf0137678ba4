using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Host.Story;

// Which file holds a story's bundle: downloaded copies first, then the copies inside the app package.
public sealed partial class FavorVideoResourceManager
{
    static readonly string[] PackagedPlatformDirs = ["Android", "IOS", "Windows"];
    static readonly string[] AppDataPlatformDirs = ["Android", "IOS"];

    /// <summary>True when a usable bundle file of the story exists; a broken download found on the way is invalidated.</summary>
    public bool HasDownloadedBundle(string? dialogueTag)
    {
        if (string.IsNullOrEmpty(dialogueTag))
            return false;
        EnsureRecordsLoaded();
        return !string.IsNullOrEmpty(FindExistingBundlePath(dialogueTag));
    }

    /// <summary>
    /// The first candidate file of the story that exists and, for a downloaded one, validates; else the copy in the
    /// bundle root when it validates against its record; else null.
    /// </summary>
    public string? FindExistingBundlePath(string dialogueTag)
    {
        string fileName = dialogueTag + ".unity3d";
        var record = recordMap.GetValueOrDefault(dialogueTag);
        if (record is not null)
        {
            string recorded = LastPathComponent(string.IsNullOrEmpty(record.fileName) ? record.localRelativePath : record.fileName);
            if (recorded.Length > 0)
                fileName = recorded;
        }

        foreach (string path in BuildLocalFavorVideoCandidates(fileName))
        {
            if (!File.Exists(path))
                continue;
            if (!IsPersistentDownloadedPath(path) || ValidatePersistentDownloadedFile(fileName, path))
            {
                EngineLog.Info("[FavorVideo] 使用 CRC/包内 AB: " + path);
                return path;
            }
            EngineLog.Warning("[FavorVideo] 本地下载包校验失败，清除: " + path);
            InvalidateDownloadedBundle(dialogueTag);
        }

        string relative = !string.IsNullOrEmpty(record?.localRelativePath) ? record.localRelativePath
            : !string.IsNullOrEmpty(record?.fileName) ? record.fileName
            : fileName;
        string fullPath = BundleRootPath + "/" + relative;
        if (!IsInside(BundleRootPath, fullPath) || !File.Exists(fullPath) || (record is not null && !ValidateRecordFile(record, fullPath)))
            return null;
        EngineLog.Info("[FavorVideo] 使用二次下载 AB: " + fullPath);
        return fullPath;
    }

    /// <summary>Every place a story bundle file of this name may be, in search order, without duplicates.</summary>
    public string[] BuildLocalFavorVideoCandidates(string fileName)
    {
        var candidates = new List<string>();
        var paths = EngineRuntime.Current.Paths;
        AddLz4StoryVideoCandidates(candidates, PersistentRoot, fileName);

        string packaged = !string.IsNullOrEmpty(paths.PackagedDataPath) ? paths.PackagedDataPath : CombinePath(paths.AppDataPath, paths.PackagedRelativeToAppData);
        AddPlatformLz4StoryVideoCandidates(candidates, packaged, PackagedPlatformDirs, fileName);

        string stream = !string.IsNullOrEmpty(UpdateConfigs.StreamPath) ? UpdateConfigs.StreamPath : AppConst.StreamPath;
        if (!string.IsNullOrEmpty(stream))
            AddLz4StoryVideoCandidates(candidates, stream, fileName);

        AddPlatformLz4StoryVideoCandidates(candidates, CombinePath(paths.AppDataPath, paths.PackagedRelativeToAppData), AppDataPlatformDirs, fileName);
        return [.. candidates];
    }

    /// <summary>root + "lz4/" + each story folder + "/" + the file name.</summary>
    static void AddLz4StoryVideoCandidates(List<string> candidates, string root, string fileName)
    {
        foreach (string dir in LocalStoryVideoDirs)
            AddCandidate(candidates, CombinePath(root, "lz4/" + dir + "/" + fileName));
    }

    /// <summary>The story folders under each platform folder of <paramref name="root"/>, then directly under it.</summary>
    static void AddPlatformLz4StoryVideoCandidates(List<string> candidates, string root, string[] platforms, string fileName)
    {
        AddPlatformDirCandidates(candidates, root, platforms, fileName);
        AddLz4StoryVideoCandidates(candidates, root, fileName);
    }

    static void AddPlatformDirCandidates(List<string> candidates, string root, string[] platforms, string fileName)
    {
        foreach (string platform in platforms)
            AddLz4StoryVideoCandidates(candidates, CombinePath(root, platform), fileName);
    }

    static void AddCandidate(List<string> candidates, string path)
    {
        if (!string.IsNullOrEmpty(path) && !candidates.Contains(path))
            candidates.Add(path);
    }

    // A record's relative path comes from the index file, which the scripts fill: it must stay under the bundle root.
    static bool IsInside(string folder, string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetFullPath(folder).TrimEnd('/') + "/";
        return full.StartsWith(root, StringComparison.Ordinal);
    }
}
