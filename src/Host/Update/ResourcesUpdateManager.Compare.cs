using System.Globalization;
using LanternKit.Engine.Assets;
using LanternKit.Host.Logging;

using LanternKit.Host.Util;

namespace LanternKit.Host.Update;

// The comparison of the new resource list with the packaged list and the persistent directory, and the clean-up.
public sealed partial class ResourcesUpdateManager
{
    private const string NewListTag = "GetNewResourceFiles";
    private const string StreamListTag = "GetStreamResourceFiles";
    private const string ListAssetName = "game";

    // Files of the persistent directory that the host itself writes and that no list names.
    private static readonly string[] HostWrittenFiles = ["config.txt", "version.txt", "Language.json"];
    private const string UnreadableSuffix = ".unreadable";

    /// <summary>Compares the downloaded list with the packaged one and the persistent directory, fills the downloads, cleans up.</summary>
    public void CalculateDownLoadFiles()
    {
        BaseLogger.Log("ResUpdate=====>CalculateDownLoadFiles");
        var newFiles = GetNewResourceFiles();
        if (UnusableListReason(newFiles) is { } unusable)
        {
            AbortInvalidVersionFiles(unusable);
            return;
        }
        CompareWith(newFiles!);
    }

    /// <summary>Why a new list cannot be compared (missing, empty, a file named twice), or null.</summary>
    private static string? UnusableListReason(List<ResourceFile>? newFiles)
    {
        if (newFiles is null || newFiles.Count == 0)
            return "persistent files.unity3d invalid or empty";
        var repeated = newFiles.GroupBy(f => f.fileName, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        return repeated is null ? null : "persistent files.unity3d names a file twice: " + repeated.Key;
    }

    // The comparison proper, of a new list already found usable.
    private void CompareWith(List<ResourceFile> newFiles)
    {
        var streamFiles = GetStreamResourceFiles();
        var persistentFiles = GetPersistentDataResourcesFiles();
        var ownArtFont = MultiLanguageHelper.GetItem(0)?.DirName;
        foreach (var newFile in newFiles)
        {
            if (!IsRelativeName(newFile.fileName))
            {
                BaseLogger.LogWarning("ResUpdate=====>Skip entry with a name outside the resource directory: " + newFile.fileName);
                continue;
            }
            var parts = newFile.fileName.Split('/');
            if (parts.Length >= 2 && parts[^2].Contains("artfont_", StringComparison.Ordinal) && parts[^2] != ownArtFont)
                continue;
            var streamFile = GetResourceFile(streamFiles, newFile.fileName);
            var persistentFile = GetResourceFile(persistentFiles, newFile.fileName);
            if (IsOnDemandFavorVideoFile(newFile.fileName))
            {
                BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>Skip startup download (on-demand favor video): {0}", newFile.fileName));
                continue;
            }
            if (CheckNeedDownLoad(newFile, streamFile, persistentFile))
            {
                BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "NeedDownLoad====>FileName:{3}:[NewFile.CRC:{0}],[StreamFile.CRC:{1}],[PersistentFile.CRC:{2}]",
                    newFile.crc, streamFile?.crc ?? "Null", persistentFile?.crc ?? "Null", newFile.fileName));
                progress.TotalSize += newFile.size;
                downLoadFiles[newFile.fileName] = newFile;
            }
        }
        progress.TotalNum = downLoadFiles.Count;
        DeleteUnUseFiles(persistentFiles);
        BeginDownLoad();
    }

    /// <summary>The resource list in a "files.unity3d" bundle, or null with an error line.</summary>
    public static List<ResourceFile>? LoadResourceFileList(string path, string logTag) => LoadResourceList(path, logTag)?.files;

    /// <summary>
    /// The whole list asset (entries, version, expiry) copied out of the bundle, or null with an error line; an entry
    /// without a file name is left out with a warning, as it names nothing to compare.
    /// </summary>
    private static ResourceFiles? LoadResourceList(string path, string logTag)
    {
        if (string.IsNullOrEmpty(path))
        {
            BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>{0} path empty", logTag));
            return null;
        }
        if (IsDirectFilePath(path) && !HasUnityFSMagic(path))
        {
            BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>{0} missing or not UnityFS: {1}", logTag, path));
            return null;
        }
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundle.LoadFromFile(path, 0);
            if (bundle is null)
            {
                BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>{0} LoadFromFile null: {1}", logTag, path));
                return null;
            }
            var list = bundle.LoadAsset<ResourceFiles>(ListAssetName);
            if (list?.files is null)
            {
                BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>{0} asset 'game' is null: {1}", logTag, path));
                return null;
            }
            var copy = new ResourceFiles { version = list.version ?? "", expires = list.expires ?? "" };
            foreach (var f in list.files)
            {
                if (f is null)
                    continue;
                if (string.IsNullOrEmpty(f.fileName))
                {
                    BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>{0} skips an entry without a file name: id:{1},crc:{2},size:{3}", logTag, f.id, f.crc, f.size));
                    continue;
                }
                copy.files.Add(new ResourceFile(f.id, f.fileName, f.crc ?? "", f.size) { sha256 = f.sha256 ?? "" });
            }
            return copy;
        }
        catch (Exception e)
        {
            BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>{0} load exception: {1}", logTag, e.Message));
            return null;
        }
        finally
        {
            bundle?.Unload(true);
        }
    }

    public List<ResourceFile>? GetNewResourceFiles() =>
        LoadResourceFileList(UpdateConfigs.PersistentDataPath + UpdateConfigs.FILES, NewListTag);

    public List<ResourceFile>? GetStreamResourceFiles() =>
        LoadResourceFileList(UpdateConfigs.StreamPath + UpdateConfigs.FILES, StreamListTag);

    /// <summary>One entry per file of the persistent resource directory, with its CRC-32.</summary>
    public List<ResourceFile> GetPersistentDataResourcesFiles()
    {
        BaseLogger.Log("ResUpdate=====>GetPersistentDataResourcesFiles");
        var root = UpdateConfigs.PersistentDataPath;
        // Cutting off the root and turning backslashes round gives names in the list's form: root
        // "/data/res/" and path "/data/res/ui/a.bin" give "ui/a.bin". Id and size are left at 0,
        // so these entries can be compared by content but not by size.
        var scanned = FileUtil.GetAllFiles(root)
            .Select(path => new ResourceFile(0, path[root.Length..].Replace('\\', '/'), FileToCRC32.GetFileCRC32(path), 0))
            .ToList();
        ContentSigning.AddHashes(scanned, root, ShouldPreservePersistentFile);
        return scanned;
    }

    /// <summary>Finds the first entry of that name and removes it from the list.</summary>
    public static ResourceFile? GetResourceFile(List<ResourceFile>? list, string fileName)
    {
        if (list is null)
            return null;
        var index = list.FindIndex(f => string.Equals(f.fileName, fileName, StringComparison.Ordinal));
        if (index < 0)
            return null;
        var found = list[index];
        // Removal is what marks a file as claimed: after the comparison loop the scanned list
        // holds just the files that DeleteUnUseFiles has to judge.
        list.RemoveAt(index);
        return found;
    }

    /// <summary>Whether the new entry must be downloaded; a persistent copy that the packaged one makes redundant is deleted.</summary>
    public bool CheckNeedDownLoad(ResourceFile newFile, ResourceFile? streamFile, ResourceFile? persistentFile)
    {
        // The scan is only a snapshot, so the file is looked for again before its copy is relied
        // on.
        var persistentPresent = persistentFile is not null && File.Exists(UpdateConfigs.PersistentDataPath + persistentFile.fileName);
        if (streamFile is not null && persistentPresent)
        {
            if (ContentSigning.SameContent(newFile, persistentFile!))
                return false;
            // The packaged copy already has the new content, so the outdated persistent one goes
            // and nothing is fetched: new 7, packaged 7, persistent 5 ends here. The deletion must
            // happen here because this entry was taken out of the scan and the clean-up will not
            // see it.
            if (newFile.crc == streamFile.crc)
            {
                FileUtil.DeleteFile(UpdateConfigs.PersistentDataPath + newFile.fileName);
                return false;
            }
            return true;
        }
        // With no persistent copy the packaged one is enough if the CRC texts are equal; the
        // packaged file itself is not read.
        if (streamFile is not null)
            return newFile.crc != streamFile.crc;
        if (persistentPresent)
            return !ContentSigning.SameContent(newFile, persistentFile!);
        return true;
    }

    /// <summary>Deletes the scanned files that no list entry named, except partial downloads still wanted and exempt files.</summary>
    public void DeleteUnUseFiles(List<ResourceFile>? files)
    {
        BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>DeleteUnUseFiles,Count:{0}", files?.Count ?? 0));
        if (files is null)
            return;
        foreach (var file in files)
        {
            var name = file.fileName;
            if (name.Contains(UpdateConfigs.FILES, StringComparison.Ordinal) || ShouldPreservePersistentFile(name)
                || Array.IndexOf(HostWrittenFiles, name) >= 0 || IsSetAsideHostFile(name))
                continue;
            if (name.EndsWith(UpdateConfigs.TMP_SUFFIX, StringComparison.Ordinal)
                && downLoadFiles.ContainsKey(name[..^UpdateConfigs.TMP_SUFFIX.Length]))
                continue;
            FileUtil.DeleteFile(UpdateConfigs.PersistentDataPath + name);
        }
    }

    // A damaged host file set aside as NAME.unreadable: kept for whoever wants to recover it, as its warning promised.
    private static bool IsSetAsideHostFile(string name) =>
        name.EndsWith(UnreadableSuffix, StringComparison.Ordinal) && Array.IndexOf(HostWrittenFiles, name[..^UnreadableSuffix.Length]) >= 0;

    /// <summary>The subsystem that fetches and keeps files of its own (the stories), handed by the composition.</summary>
    internal static IOnDemandFiles? OnDemandFiles { get; set; }

    /// <summary>The story-video cache and records, which the clean-up leaves alone.</summary>
    public static bool ShouldPreservePersistentFile(string fileName) => OnDemandFiles?.IsOwnPersistentFile(fileName) ?? false;

    /// <summary>Story-video bundles, fetched on demand rather than at start-up.</summary>
    public static bool IsOnDemandFavorVideoFile(string fileName) => OnDemandFiles?.IsOnDemandFile(fileName) ?? false;

    /// <summary>A local file path: not an address ("://") and not inside the app archive ("jar:").</summary>
    public static bool IsDirectFilePath(string path) =>
        !string.IsNullOrEmpty(path)
        && !path.Contains("://", StringComparison.OrdinalIgnoreCase)
        && !path.StartsWith("jar:", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a direct file path names a file that starts with "UnityFS".</summary>
    public static bool HasUnityFSMagic(string path)
    {
        if (!IsDirectFilePath(path) || !File.Exists(path))
            return false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return OnDemandFiles?.HasArchiveSignature(stream, 0) ?? false;
        }
        catch (Exception e)
        {
            BaseLogger.LogWarning("ResUpdate=====>HasUnityFSMagic failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes the unusable downloaded list and reports the list step as failed.</summary>
    public void AbortInvalidVersionFiles(string reason) => AbortInvalidVersionFiles(reason, UpdateConfigs.PersistentDataPath + UpdateConfigs.FILES);

    private void AbortInvalidVersionFiles(string reason, string path)
    {
        BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>AbortInvalidVersionFiles {0} path={1}", reason, path));
        FileUtil.DeleteFile(path);
        Report(false, ResourcesUpdateState.DownLoadVersionFilesFailed, null);
    }

    /// <summary>A "/"-separated name inside the resource directory: not rooted, no drive, no ".." segment.</summary>
    private static bool IsRelativeName(string name) =>
        name.Length > 0
        && name[0] is not ('/' or '\\')
        && !Path.IsPathRooted(name)
        && !(name.Length >= 2 && name[1] == ':')
        && !name.Split('/', '\\').Any(segment => segment == "..");
}
