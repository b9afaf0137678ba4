using LanternKit.Engine.Core;
using LanternKit.Host.Update;

namespace LanternKit.Host.Story;

// Dropping a broken download: its files, its uncompressed copies, its loaded bundle and its record, so it is fetched again.
public sealed partial class FavorVideoResourceManager
{
    /// <summary>
    /// Deletes a story's downloaded files and cache copies, unloads its bundle and removes its record; true (and the tag
    /// remembered for <see cref="ConsumeLastInvalidatedDialogueTag"/>) when at least one file was deleted.
    /// </summary>
    public bool InvalidateDownloadedBundle(string? dialogueTag)
    {
        if (string.IsNullOrEmpty(dialogueTag))
            return false;
        EnsureRecordsLoaded();
        recordMap.TryGetValue(dialogueTag, out var record);
        // Only the last component is used, so a tag or record naming a path cannot reach outside these folders.
        string fileName = LastPathComponent(string.IsNullOrEmpty(record?.fileName) ? dialogueTag + ".unity3d" : record.fileName);

        bool deleted = false;
        if (fileName.Length > 0)
        {
            string download = DownloadFolderPath + fileName;
            string secondDownload = BundleRootPath + "/" + fileName;
            foreach (string path in (string[])[download, download + UpdateConfigs.TMP_SUFFIX, secondDownload, secondDownload + UpdateConfigs.TMP_SUFFIX])
                deleted |= TryDeleteFile(path);
            deleted |= DeleteCacheCopies(Path.GetFileNameWithoutExtension(fileName));
            UnloadCachedBundlesMatching(fileName);
        }

        if (record is not null)
        {
            recordMap.Remove(dialogueTag);
            records.items?.RemoveAll(r => r?.dialogueTag == dialogueTag);
            SaveRecords();
        }

        if (!deleted)
            return false;
        lastInvalidatedDialogueTag = dialogueTag;
        EngineLog.Warning("[FavorVideo] 已清除损坏/失败的本地包 dialogueTag=" + dialogueTag);
        return true;
    }

    /// <summary>The tag of the last story dropped by <see cref="InvalidateDownloadedBundle"/>, once; then null.</summary>
    public string? ConsumeLastInvalidatedDialogueTag()
    {
        string? tag = lastInvalidatedDialogueTag;
        lastInvalidatedDialogueTag = null;
        return tag;
    }

    // Every file of the cache folder (or below) whose name starts with the stem: the copy, its stamp, a leftover temporary file.
    static bool DeleteCacheCopies(string stem)
    {
        string cache = CacheFolderPath;
        if (stem.Length == 0 || !Directory.Exists(cache))
            return false;
        bool deleted = false;
        try
        {
            foreach (string path in Directory.GetFiles(cache, "*", SearchOption.AllDirectories))
            {
                if (Path.GetFileName(path).StartsWith(stem, StringComparison.OrdinalIgnoreCase))
                    deleted |= TryDeleteFile(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[FavorVideo] 清理 FavorVideoCache 失败: " + e.Message);
        }
        return deleted;
    }
}
