using System.Globalization;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Host.Update;

namespace LanternKit.Host.Story;

// Whether a downloaded story bundle is the file that the index or the hot update's resource list describes.
public sealed partial class FavorVideoResourceManager
{
    // CRCs computed this process, by file and the length and write time it had then: a story played again is not
    // read whole a second time while its file is unchanged.
    readonly Dictionary<string, (long Length, long WriteTicks, string Crc)> computedCrcs = new(StringComparer.Ordinal);

    /// <summary>True when the file exists and has the record's size (when given) and CRC (when given); failures are logged.</summary>
    public bool ValidateRecordFile(FavorVideoBundleRecord? record, string fullPath)
    {
        if (record is null || string.IsNullOrEmpty(fullPath) || !File.Exists(fullPath))
            return false;
        if (record.size > 0)
        {
            try
            {
                long actual = new FileInfo(fullPath).Length;
                if (actual != record.size)
                {
                    EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] 文件 size 校验失败: {0}, expect={1}, actual={2}", fullPath, record.size, actual));
                    return false;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("[FavorVideo] 文件 size 校验异常: " + e.Message);
                return false;
            }
        }
        if (string.IsNullOrEmpty(record.crc) || record.crc == "-")
            return true;
        string computed = FileCrc(fullPath);
        if (!string.Equals(computed, record.crc, StringComparison.OrdinalIgnoreCase))
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] 文件 CRC 校验失败: {0}, expect={1}, actual={2}", fullPath, record.crc, computed));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Checks a downloaded file against the resource list's entry for it, else against the index record of that file
    /// name; a file that neither describes is accepted.
    /// </summary>
    public bool ValidatePersistentDownloadedFile(string fileName, string fullPath)
    {
        if (ContentSigning.IsOn)
            return ValidateSignedDownload(fileName, fullPath);
        if (TryGetHotUpdateFileMeta(fileName, out string? crc, out long size)
            || TryGetHotUpdateFileMeta(DownloadFolder + fileName, out crc, out size))
        {
            return ValidateRecordFile(new FavorVideoBundleRecord { fileName = fileName, crc = crc, size = size }, fullPath);
        }
        foreach (var record in recordMap.Values)
        {
            if (!string.Equals(LastPathComponent(record.fileName), fileName, StringComparison.OrdinalIgnoreCase))
                continue;
            bool describes = record.size > 0 || (!string.IsNullOrEmpty(record.crc) && record.crc != "-");
            return !describes || ValidateRecordFile(record, fullPath);
        }
        return true;
    }

    // With a content key only the signed resource list vouches for a downloaded story bundle (the scripts' size and
    // CRC come from the server too): it must be listed, and match the entry's size, CRC and SHA-256.
    private bool ValidateSignedDownload(string fileName, string fullPath)
    {
        if (!TryFindHotUpdateEntry(fileName, out var entry) && !TryFindHotUpdateEntry(DownloadFolder + fileName, out entry))
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] {0} is not in the signed resource list; refused", fileName));
            return false;
        }
        if (!ValidateRecordFile(new FavorVideoBundleRecord { fileName = fileName, crc = entry.crc, size = entry.size }, fullPath))
            return false;
        if (FileToSHA256.IsHashText(entry.sha256) && FileToSHA256.Matches(fullPath, entry.sha256))
            return true;
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] 文件 sha256 校验失败: {0}", fullPath));
        return false;
    }

    /// <summary>True for a path in the download folder or the bundle root, the places whose files must be validated.</summary>
    public static bool IsPersistentDownloadedPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        string normalized = path.Replace('\\', '/');
        return normalized.Contains("/lz4/favourvideos/", StringComparison.OrdinalIgnoreCase)
            || normalized.Contains("/" + BundleRootFolderName + "/", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Builds, once per process, the map of the resource list's story-video entries: the downloaded list, else the packaged one.</summary>
    public void EnsureHotUpdateFileMap()
    {
        if (hotUpdateFileMap is not null)
            return;
        hotUpdateFileMap = new Dictionary<string, ResourceFile>(StringComparer.OrdinalIgnoreCase);
        TryMergeHotUpdateFiles(UpdateConfigs.PersistentDataPath);
        if (hotUpdateFileMap.Count == 0)
            TryMergeHotUpdateFiles(UpdateConfigs.StreamPath);
    }

    /// <summary>Adds the "favourvideos" entries of <paramref name="root"/> + "files.unity3d" to the map (a later entry wins).</summary>
    public void TryMergeHotUpdateFiles(string? root)
    {
        if (string.IsNullOrEmpty(root) || hotUpdateFileMap is null)
            return;
        string listPath = root + UpdateConfigs.FILES;
        if (!File.Exists(listPath))
            return;
        // With a key, a downloaded list is trusted only with its signature checked here (an update renames a list into
        // place only after checking it, but files of the persistent directory can change between runs).
        if (ContentSigning.IsOn && root != UpdateConfigs.StreamPath
            && ContentSigning.CheckListSignature(listPath, root + ContentSigning.SIGNATURE_FILE) is { } unsigned)
        {
            EngineLog.Warning("[FavorVideo] " + listPath + " is not trusted for story bundles: " + unsigned);
            return;
        }
        try
        {
            // Opened apart from the loaded bundles: the update may hold the list loaded under the same name.
            using var list = BundleContents.Open(listPath, 0, AssetBundle.Readers);
            foreach (var file in list.LoadAsset<ResourceFiles>("game")?.files ?? [])
            {
                if (string.IsNullOrEmpty(file?.fileName))
                    continue;
                string name = file.fileName.Replace('\\', '/');
                if (name.Contains("favourvideos", StringComparison.OrdinalIgnoreCase))
                    hotUpdateFileMap[name] = file;
            }
        }
        catch (Exception e)
        {
            EngineLog.Warning("[FavorVideo] 读取 files.unity3d 失败: " + e.Message);
        }
    }

    /// <summary>
    /// The CRC and size that the resource list gives for a story bundle, looked up by its relative name, by
    /// "lz4/favourvideos/" + its file name, then by any entry ending in "/" + its file name. An entry with neither is not found.
    /// </summary>
    public bool TryGetHotUpdateFileMeta(string? relativeOrFileName, out string? crc, out long size)
    {
        crc = null;
        size = 0;
        if (string.IsNullOrEmpty(relativeOrFileName))
            return false;
        if (!TryFindHotUpdateEntry(relativeOrFileName, out var entry))
            return false;
        crc = entry.crc;
        size = entry.size;
        return !string.IsNullOrEmpty(crc) || size > 0;
    }

    private bool TryFindHotUpdateEntry(string relativeOrFileName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ResourceFile? entry)
    {
        entry = null;
        EnsureHotUpdateFileMap();
        if (hotUpdateFileMap!.Count == 0)
            return false;
        string name = relativeOrFileName.Replace('\\', '/');
        string last = LastPathComponent(name);
        if (hotUpdateFileMap.TryGetValue(name, out entry) || hotUpdateFileMap.TryGetValue(DownloadFolder + last, out entry))
            return true;
        foreach (var (key, file) in hotUpdateFileMap)
        {
            if (key.EndsWith("/" + last, StringComparison.OrdinalIgnoreCase))
            {
                entry = file;
                return true;
            }
        }
        return false;
    }

    string FileCrc(string path)
    {
        var info = new FileInfo(path);
        long ticks = info.LastWriteTimeUtc.Ticks;
        if (computedCrcs.TryGetValue(path, out var known) && known.Length == info.Length && known.WriteTicks == ticks)
            return known.Crc;
        string crc = FileToCRC32.GetFileCRC32(path);
        if (crc != FileToCRC32.MissingFile)
            computedCrcs[path] = (info.Length, ticks, crc);
        return crc;
    }
}
