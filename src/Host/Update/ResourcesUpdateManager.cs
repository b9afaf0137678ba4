/*
 * Drives a resource update from the content server and tells one listener how it goes. BeginUpdate
 * starts a coroutine that fetches and checks the version file; the resource list follows, and
 * BeginDownLoad then hands the listener an action that starts the file downloads. Their callbacks
 * feed OnFileProgress and OnFileFinished, and the last file to settle reports the outcome. The
 * listener, pending files, retry counts and progress are shared by these steps and set up again by
 * BeginUpdate. Callbacks and queued reports carry the run number they began under, so those of a
 * replaced run are dropped.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using LanternKit.Engine.Core;
using LanternKit.Engine.Web;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

using LanternKit.Host.Util;

namespace LanternKit.Host.Update;

/// <summary>The update callback: whether the update has ended, the state reached and its parameter.</summary>
public delegate void ResourcesUpdateListener(bool isFinish, ResourcesUpdateState state, object? param);

/// <summary>
/// Runs one resource update as a sequence of steps (content server version file, forced update, resource list,
/// comparison, permission, downloads with per-file retries) and reports every step to one listener on the main thread.
/// </summary>
public sealed partial class ResourcesUpdateManager : SceneSingleton<ResourcesUpdateManager>
{
    /// <summary>
    /// Counts retries after the first attempt, so a file is requested at most 1 + 3 = 4 times
    /// before it counts as failed.
    /// </summary>
    public const int MaxFileRetry = 3;

    private ResourcesUpdateListener? resourcsUpdateAction;
    /// <summary>
    /// An entry leaves only when its file succeeds or runs out of retries, so a missing name marks
    /// a callback as no longer wanted.
    /// </summary>
    private readonly Dictionary<string, ResourceFile> downLoadFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> downloadRetry = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the latest byte count per file, not increments; finished files stay in it so that the
    /// summed progress keeps their bytes.
    /// </summary>
    private readonly Dictionary<string, long> progressInfo = new(StringComparer.Ordinal);
    private readonly ResUpdateProgress progress = new();
    private string downLoadURL = "";
    /// <summary>
    /// Starts as the caller's version and takes the server's once the version file is accepted;
    /// ReportSuccess hands it out. installedVersion keeps the caller's value.
    /// </summary>
    private string? localVersion;
    private string? installedVersion;
    private string? sdkLodingUrl;
    private DateTime startTime;
    private FrameTask? versionTask;
    private int updateRun;

    /// <summary>The content folder of this app package on the content server, ending in "/".</summary>
    public string DownLoadURL => downLoadURL;

    /// <summary>Files still to download or in flight.</summary>
    public IReadOnlyDictionary<string, ResourceFile> DownLoadFiles => downLoadFiles;

    /// <summary>Starts an update; a second call replaces the listener and starts again from the version step.</summary>
    public void BeginUpdate(string? localVersion, ResourcesUpdateListener? listener)
    {
        this.localVersion = localVersion;
        installedVersion = localVersion;
        verifiedVersion = null;
        resourcsUpdateAction = listener;
        // Downloads of the earlier run are not cancelled here; their callbacks compare this number
        // with the one they captured and do nothing.
        updateRun++;
        downLoadFiles.Clear();
        downloadRetry.Clear();
        var speed = progress.LoadSpeed;
        progress.Reset();
        progress.LoadSpeed = speed;
        // VersionStep does not compare run numbers itself. Left running, it would resume after its
        // request, overwrite downLoadURL and localVersion, and report under the new run's number.
        if (versionTask is { } running)
            StopTask(running);
        versionTask = StartTask(VersionStep());
    }

    private IEnumerator VersionStep()
    {
        Report(false, ResourcesUpdateState.GetGameConfigs, null);
        // With updates switched off no request is made, and success carries the version the caller
        // passed in.
        if (!AppConst.isUpdate)
        {
            ReportSuccess();
            yield break;
        }
        var versions = VersionManager.Instance;
        // Only null falls through to GetVersionInfo; an empty string from the stream lookup is
        // kept.
        var resUrl = versions.GetVersionInfoStream("resUrl") ?? versions.GetVersionInfo("resUrl");
        var packageVersion = versions.GetVersionInfoStream("packageVersion") ?? versions.GetVersionInfo("packageVersion");
        BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "CDN packageVersion apk={0} persistent={1}", versions.GetVersionInfoStream("packageVersion"), versions.GetVersionInfo("packageVersion")));
        // Nothing separates resUrl from packageVersion, so resUrl must bring its own slash: "R/"
        // and "1.2" give "R/1.2/", then the platform path and "/".
        downLoadURL = resUrl + packageVersion + "/" + AppConst.PlatformPath + "/";
        var address = downLoadURL + UpdateConfigs.VERSION_FILE;
        BaseLogger.Log("Download_Resouces_Url:" + address);
        using var request = WebRequest.Get(address);
        request.MaxBytes = VersionFileMaxBytes;
        yield return request.Send();
        if (request.Error is { } error && IsOverCap(error))
            BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>{0} is larger than its cap of {1} bytes; refused", UpdateConfigs.VERSION_FILE, VersionFileMaxBytes));
        // A failed request and text that yields no object both end as null, so the single branch
        // below reports either one.
        var remote = request.Error is null ? JsonText.ParseObject(request.Text) : null;
        if (request.Error is null)
            BaseLogger.Log("www.text:" + request.Text);
        if (remote is null)
        {
            Report(true, ResourcesUpdateState.GetGameConfigsFailed, null);
            yield break;
        }
        // Runs before any member of the JSON is used, and on the raw bytes, because a signature
        // covers bytes and decoded text need not encode back to the same ones.
        if (ContentSigning.IsOn)
        {
            using var signature = WebRequest.Get(address + ".sig");
            signature.MaxBytes = SignatureFile.MaxBytes;
            yield return signature.Send();
            if (VersionFileRefusal(request.Bytes ?? [], signature) is { } refusal)
            {
                BaseLogger.LogError("ResUpdate=====>" + UpdateConfigs.VERSION_FILE + " refused: " + refusal);
                Report(true, ResourcesUpdateState.GetGameConfigsFailed, null);
                yield break;
            }
        }
        if (!VersionManager.CheckPackageVersionSame(StringMember(remote, "packageVersion")))
        {
            var upApkUrl = StringMember(remote, "upAPKurl");
            BaseLogger.Log("upApkUrl" + upApkUrl);
            Report(true, ResourcesUpdateState.OldPackageNeedChange, upApkUrl);
            yield break;
        }
        var remoteVersion = StringMember(remote, "version");
        // Comes after the signature check, so the version compared is a signed one, and before
        // localVersion is overwritten, so a rollback leaves that field untouched.
        if (ContentSigning.IsOn && RollbackOf(UpdateConfigs.VERSION_FILE, remoteVersion) is { } rollback)
        {
            RunWithInstalled(rollback);
            yield break;
        }
        BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>InitDownLoadURL,Version:{0},loadVersion:{1}", remoteVersion, localVersion));
        BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "Version Compare result:{0}", VersionManager.VersionCompare(remoteVersion, localVersion)));
        // From here success reports the server's version: with 1.0 passed in and 1.1 on the
        // server, localVersion becomes 1.1 while installedVersion stays 1.0.
        localVersion = remoteVersion;
        sdkLodingUrl = StringMember(remote, "sdkLodingUrl");
        BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "vertion_txt {0}", localVersion));
        DownLoadVersionFiles();
    }

    private void DownLoadVersionFiles()
    {
        Report(false, ResourcesUpdateState.DownLoadVersionFiles, null);
        var run = updateRun;
        ResourceDownloadManager.Instance.StartCappedDownload(UpdateConfigs.FILES, downLoadURL, UpdateConfigs.DOWNLOAD_FOLDER, ResourceListMaxBytes, (file, ok) =>
        {
            if (run != updateRun)
                return;
            BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>DownLoadVersionFilesFinishCallBack,FileName:{0},IsSuccess:{1}", file, ok ? "True" : "False"));
            if (ok)
                DownLoadListSignature(CheckDownloadedList);
            else
                Report(false, ResourcesUpdateState.DownLoadVersionFilesFailed, null);
        });
    }

    /// <summary>Reports the permission state with the total size and the action that starts the downloads.</summary>
    private void BeginDownLoad(bool allowCarrierData = false)
    {
        if (downLoadFiles.Count == 0)
        {
            ReportSuccess();
            return;
        }
        var onCarrier = EngineRuntime.Current.Reachability == InternetReachability.ReachableViaCarrierDataNetwork;
        // DownLoadFromNoWifi is chosen only on a carrier network without allowCarrierData; every
        // other reachability, even none, gives DownLoadWithWifi.
        var state = allowCarrierData || !onCarrier ? ResourcesUpdateState.DownLoadWithWifi : ResourcesUpdateState.DownLoadFromNoWifi;
        var run = updateRun;
        var started = false;
        Action start = () =>
        {
            // The listener owns this action and may call it twice or late; a second call would
            // start every file again, and one from an older run would start the new run's files.
            if (started || run != updateRun)
                return;
            started = true;
            StartDownloads();
        };
        // The listener reads the array by position: total size first, then the action. No file is
        // requested until it invokes that action.
        Report(false, state, new object[] { progress.TotalSize, start });
    }

    private void StartDownloads()
    {
        if (!HasRoomFor(downLoadFiles.Values))
        {
            Report(true, ResourcesUpdateState.UpdateResourcesFailed, UpdateFailure.NotEnoughSpace);
            return;
        }
        // The clock starts here, so time spent waiting for permission does not lower the measured
        // speed.
        startTime = DateTime.UtcNow;
        progressInfo.Clear();
        // Iterates over a copy, since a callback arriving during the loop may remove its entry
        // from the dictionary.
        foreach (var entry in downLoadFiles.Values.ToList())
            StartFileDownload(entry);
    }

    private void StartFileDownload(ResourceFile entry)
    {
        var run = updateRun;
        ResourceDownloadManager.Instance.StartDownload(entry.fileName, downLoadURL, "", entry.size, entry.crc ?? "", ContentSigning.ExpectedHash(entry),
            (file, fileProgress) => { if (run == updateRun) OnFileProgress(file, fileProgress); },
            (file, ok) => { if (run == updateRun) OnFileFinished(file, ok); }, null);
    }

    /// <summary>Whether the persistent directory's disk holds the bytes still to fetch (partial files count as fetched).</summary>
    private static bool HasRoomFor(IEnumerable<ResourceFile> files)
    {
        long needed = 0;
        foreach (var entry in files)
        {
            var partial = FileUtil.GetFileBytesSize(UpdateConfigs.PersistentDataPath + entry.fileName + UpdateConfigs.TMP_SUFFIX);
            // A 1000-byte file with 400 bytes fetched adds 600. A partial larger than its entry
            // adds 0, as a negative amount would hide what other files need.
            needed += Math.Max(0, entry.size - partial);
        }
        long free;
        try
        {
            free = new DriveInfo(Path.GetFullPath(UpdateConfigs.PersistentDataPath)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            BaseLogger.LogWarning("ResUpdate=====>free space unknown, downloading anyway: " + e.Message);
            return true;
        }
        if (needed <= free)
            return true;
        BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>Not enough free space in {0}: {1} bytes free, {2} bytes to download",
            UpdateConfigs.PersistentDataPath, free, needed));
        return false;
    }

    private void OnFileProgress(string file, DownLoadProgress fileProgress)
    {
        progressInfo[file] = fileProgress.Size;
        long size = 0;
        foreach (var value in progressInfo.Values)
            size += value;
        progress.Size = size;
        var seconds = (DateTime.UtcNow - startTime).TotalSeconds;
        // Skips a near-zero divisor and keeps the previous speed. The result is an average in KiB
        // per second since the start: 5,242,880 bytes in 2 seconds give 2560.
        if (seconds > 0.0001)
            progress.LoadSpeed = (float)(progress.Size / 1024 / seconds);
        // The same mutable object goes out each time and the report runs later, so the listener
        // sees the values current at that moment.
        Report(false, ResourcesUpdateState.UpdateResourcesProgress, progress);
    }

    private void OnFileFinished(string file, bool ok)
    {
        // A callback of a file this update no longer waits for must not count in it.
        if (!downLoadFiles.TryGetValue(file, out var entry))
            return;
        if (!ok)
        {
            var used = downloadRetry.GetValueOrDefault(file);
            if (used < MaxFileRetry)
            {
                // Stored before the restart, so that a failure arriving at once already sees the
                // higher count.
                downloadRetry[file] = used + 1;
                BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Download] retry {0}/{1} file={2}", used + 1, MaxFileRetry, file));
                StartFileDownload(entry);
                return;
            }
        }
        downLoadFiles.Remove(file);
        if (ok)
            progress.SuccessNum++;
        else
            progress.FailedNum++;
        // One failed file does not stop the others: with 5 in total, 4 successes and 1 failure
        // reach 5, and only then is failure reported.
        if (progress.SuccessNum + progress.FailedNum != progress.TotalNum)
            return;
        if (progress.FailedNum > 0)
        {
            BaseLogger.LogError("load fail===============" + file);
            Report(true, ResourcesUpdateState.UpdateResourcesFailed, null);
        }
        else
        {
            ReportSuccess();
        }
    }

    private void ReportSuccess()
    {
        RecordVerifiedVersion();
        Report(true, ResourcesUpdateState.Success, new VersionPar { version = localVersion, sdkLodingUrl = sdkLodingUrl });
    }

    /// <summary>Queues the report for the main thread's next frame; a finishing state then drops the listener.</summary>
    private void Report(bool isFinish, ResourcesUpdateState state, object? param)
    {
        var run = updateRun;
        ThreadManager.Instance.QueueOnMainThread(() =>
        {
            var listener = resourcsUpdateAction;
            if (listener is null || run != updateRun)
                return;
            listener(isFinish, state, param);
            // The listener may call BeginUpdate from inside its callback; these checks keep the
            // newly registered listener from being cleared.
            if (isFinish && run == updateRun && ReferenceEquals(listener, resourcsUpdateAction))
                resourcsUpdateAction = null;
        });
    }

    /// <summary>
    /// Gives null for a missing member and for one that is not a string: "12" is returned, the
    /// number 12 is not.
    /// </summary>
    private static string? StringMember(JsonObject json, string name) =>
        json[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
