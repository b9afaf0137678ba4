using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>
/// The scripts' door to story-video bundles: whether a story is present or playable, its resource-list facts, its
/// download, its registration and its removal. Every call checks its inputs and answers false, "" or nothing instead of failing.
/// </summary>
public static partial class FavorVideoBundleLuaBridge
{
    /// <summary>True when a usable bundle file of the story is on the device (a broken download is dropped on the way).</summary>
    public static bool IsLocalBundleReady(string? dialogueTag) =>
        !string.IsNullOrEmpty(dialogueTag) && FavorVideoResourceManager.TryGetInstance() is { } manager && manager.HasDownloadedBundle(dialogueTag);

    /// <summary>
    /// True when the story's configuration loads from its local bundle (which stays loaded, its uncompressed copy made)
    /// or is among the packaged resources, as a data asset or as the story folder the story panel plays.
    /// </summary>
    public static bool IsLocalBundlePlayable(string? dialogueTag)
    {
        if (string.IsNullOrEmpty(dialogueTag) || FavorVideoResourceManager.TryGetInstance() is not { } manager)
            return false;
        if (manager.TryLoadStoryConfigFromLocalBundle(dialogueTag, out var config, out _) && config is not null)
            return true;
        return PackagedResources.LoadData<StoryConfig>("StoryConfig/" + dialogueTag) is not null || StoryFolder.HasPackaged(dialogueTag);
    }

    /// <summary>
    /// Records a finished download in the index: the configuration asset is named after the tag, an empty CRC keeps
    /// the stored one and a size of 0 or less the stored size. A file name that would leave the download folder is refused.
    /// </summary>
    public static void RegisterDownloadedRecord(string? dialogueTag, string? fileName, string? crc, long fileSize)
    {
        if (FavorVideoResourceManager.TryGetInstance() is not { } manager || !IsSafeFileName(fileName, nameof(RegisterDownloadedRecord)))
            return;
        manager.RegisterOrUpdateRecord(dialogueTag, fileName, dialogueTag, null, null, string.IsNullOrEmpty(crc) ? null : crc, fileSize);
    }

    /// <summary>The CRC ("" when none) and size that the resource list gives for a story bundle; false with "" and 0 when
    /// it gives none. Scripts get the three as results: <c>local ok, crc, size = ...TryGetFavorVideoHotUpdateMeta(name)</c>.</summary>
    public static bool TryGetFavorVideoHotUpdateMeta(string? fileName, out string crc, out long size)
    {
        crc = "";
        size = 0;
        if (FavorVideoResourceManager.TryGetInstance() is not { } manager || string.IsNullOrEmpty(fileName))
            return false;
        if (!manager.TryGetHotUpdateFileMeta(fileName, out string? found, out long foundSize)
            && !manager.TryGetHotUpdateFileMeta(FavorVideoResourceManager.DownloadFolder + fileName, out found, out foundSize))
        {
            return false;
        }
        crc = found ?? "";
        size = foundSize;
        return true;
    }

    /// <summary>Drops the story's downloaded files, cache copies and record; true when a file was deleted.</summary>
    public static bool InvalidateLocalDownloadedBundle(string? dialogueTag) =>
        FavorVideoResourceManager.TryGetInstance() is { } manager && manager.InvalidateDownloadedBundle(dialogueTag);

    /// <summary>The tag of the story the host last dropped, once; "" when none is pending.</summary>
    public static string ConsumeLastInvalidatedDialogueTag() =>
        FavorVideoResourceManager.TryGetInstance()?.ConsumeLastInvalidatedDialogueTag() ?? "";

    // Names come from the scripts and so often from the server: only a relative path without ".." stays in "lz4/favourvideos/".
    static bool IsSafeFileName(string? fileName, string operation)
    {
        if (string.IsNullOrEmpty(fileName))
            return true;
        string normalized = fileName.Replace('\\', '/');
        if (!Path.IsPathRooted(fileName) && !normalized.StartsWith('/') && !normalized.Contains(':')
            && normalized.Split('/').All(segment => segment != ".."))
        {
            return true;
        }
        EngineLog.Warning($"[FavorVideoBundleLuaBridge] {operation}: refused the file name \"{fileName}\": it must be a relative path inside lz4/favourvideos/ without \"..\"");
        return false;
    }
}
