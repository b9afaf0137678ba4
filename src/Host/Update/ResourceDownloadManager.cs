using System.Diagnostics;
using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Host.Logging;

using LanternKit.Host.Util;

namespace LanternKit.Host.Update;

/// <summary>
/// The host's file download queue: at most three downloads run at once on worker threads; their progress and
/// results reach the callers on the main thread from this component's per-frame update.
/// </summary>
/// <remarks>
/// Invariants, under <see cref="queueLock"/>: the first <see cref="curDownloadingCount"/> entries of the list have been
/// started and are not yet polled, the rest wait; <see cref="activeTransfers"/> counts the started ones whose attempt
/// has not ended and never exceeds three; a file name is in the list once. A worker whose attempt ends starts the next
/// waiting entry itself, so a slot does not stay empty until the next frame; callbacks and the pool stay on the main
/// thread. A second request for a file in the list shares its download when it asks for the same bytes and place,
/// and is refused with a warning and a failed result otherwise. A file whose last attempt could not reach the server
/// waits before its next one, twice as long after each such failure in a row.
/// </remarks>
public sealed class ResourceDownloadManager : SceneSingleton<ResourceDownloadManager>
{
    public const int MAX_DOWNLOAD_THREADS_COUNT = 3;

    /// <summary>The wait before a file's next attempt after one network failure; it doubles with each further one.</summary>
    public static TimeSpan NetworkRetryWait = TimeSpan.FromSeconds(0.5);

    /// <summary>The longest wait between attempts after network failures.</summary>
    public static readonly TimeSpan MaxNetworkRetryWait = TimeSpan.FromSeconds(8);

    private readonly ObjectPool<ThreadDownloader> downloadRequestPool = new(d => d.Init(), d => d.Reset());
    private readonly List<ThreadDownloader> downloadRequestList = [];
    private readonly Dictionary<string, bool> finishedRequest = [];
    private readonly List<(ThreadDownloader Downloader, bool Finished)> polled = [];
    private readonly Dictionary<string, int> networkFailures = [];
    private readonly List<(string File, Action<string, bool> Finish)> refused = [];
    private readonly object queueLock = new();
    private int curDownloadingCount;
    private int activeTransfers;
    private InternetReachability curNetworkStatus = InternetReachability.NotReachable;

    /// <summary>Not used by the host.</summary>
    public string downloadURL = "";

    /// <summary>Allows downloads on carrier data; nothing in the host sets it.</summary>
    public bool allowDowloadFromWWAN;

    /// <summary>Downloads waiting or running.</summary>
    public int QueuedCount
    {
        get
        {
            lock (queueLock)
                return downloadRequestList.Count;
        }
    }

    /// <summary>Transfers under way now (at most three).</summary>
    public int ActiveTransfers => Volatile.Read(ref activeTransfers);

    /// <summary>True on the local network, or on carrier data while that is allowed.</summary>
    public bool IsNetworkReachable => IsAllowed(curNetworkStatus);

    /// <summary>Resumable, verified download of <paramref name="url"/> + <paramref name="file"/> into the persistent resource directory.</summary>
    public void StartDownload(string file, string url, string saveDirectory, long size, string? crc,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent) =>
        StartDownload(file, url, saveDirectory, size, crc, "", progressAction, finishAction, postContent);

    /// <summary>The resumable download that must also match the SHA-256 <paramref name="sha256"/> of a signed list ("" for none).</summary>
    public void StartDownload(string file, string url, string saveDirectory, long size, string? crc, string sha256,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent)
    {
        lock (queueLock)
        {
            if (!Admit(file, url, SavePath(saveDirectory, file), DownLoadType.CacheResumeFile, size, crc ?? "", sha256, progressAction, finishAction))
                return;
            var downloader = downloadRequestPool.Get();
            downloader.Init(file, url, SavePath(saveDirectory, file), size, crc, progressAction, finishAction, postContent);
            downloader.fileSHA256 = sha256;
            Enqueue(downloader);
        }
    }

    /// <summary>Plain download (no size or CRC) of <paramref name="url"/> + <paramref name="file"/> into the persistent resource directory.</summary>
    public void StartDownload(string file, string url, string saveDirectory,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent)
    {
        lock (queueLock)
        {
            if (!Admit(file, url, SavePath(saveDirectory, file), DownLoadType.NewFile, 0, "", "", progressAction, finishAction))
                return;
            var downloader = downloadRequestPool.Get();
            downloader.Init(file, url, SavePath(saveDirectory, file), progressAction, finishAction, postContent);
            Enqueue(downloader);
        }
    }

    /// <summary>Plain download that fails once the file would pass <paramref name="maxBytes"/> bytes (a file of known, small kind).</summary>
    public void StartCappedDownload(string file, string url, string saveDirectory, long maxBytes, Action<string, bool>? finishAction)
    {
        lock (queueLock)
        {
            if (!Admit(file, url, SavePath(saveDirectory, file), DownLoadType.NewFile, 0, "", "", null, finishAction))
                return;
            var downloader = downloadRequestPool.Get();
            downloader.Init(file, url, SavePath(saveDirectory, file), null, finishAction, null);
            downloader.maxBytes = maxBytes;
            Enqueue(downloader);
        }
    }

    public bool IsFinishDownload(string file) => finishedRequest.ContainsKey(file);

    public bool IsDownloadSuccess(string file) => finishedRequest.TryGetValue(file, out var ok) && ok;

    /// <summary>True when the recorded result of <paramref name="file"/> is a failure to reach the server or a lost connection.</summary>
    public bool IsNetworkFailure(string file) => networkFailures.ContainsKey(file) && finishedRequest.TryGetValue(file, out var ok) && !ok;

    protected override void Awake() => DownloadWarmUp.Begin();

    protected override void Update()
    {
        DeliverRefused();
        if (QueuedCount == 0)
            return;
        CheckNetwork();
        lock (queueLock)
            StartWaiting();
        PollRunning();
    }

    // Under queueLock: a file that failed on the network in a row waits before its next attempt.
    private void Enqueue(ThreadDownloader downloader)
    {
        downloader.notBefore = 0;
        if (networkFailures.TryGetValue(downloader.fileName, out var failures))
        {
            var wait = TimeSpan.FromTicks(Math.Min(NetworkRetryWait.Ticks << Math.Min(failures - 1, 16), MaxNetworkRetryWait.Ticks));
            downloader.notBefore = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
            BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Download] {0} could not reach the server ({1} time(s) in a row); next attempt in {2:0.###} s",
                downloader.fileName, failures, wait.TotalSeconds));
        }
        downloadRequestList.Add(downloader);
    }

    // Under queueLock: starts waiting entries that are due, bringing each to the end of the started ones.
    private void StartWaiting()
    {
        var now = Stopwatch.GetTimestamp();
        var next = curDownloadingCount;
        while (activeTransfers < MAX_DOWNLOAD_THREADS_COUNT && next < downloadRequestList.Count)
        {
            var downloader = downloadRequestList[next];
            if (downloader.notBefore > now)
            {
                next++;
                continue;
            }
            if (next != curDownloadingCount)
            {
                downloadRequestList.RemoveAt(next);
                downloadRequestList.Insert(curDownloadingCount, downloader);
            }
            curDownloadingCount++;
            next = Math.Max(next, curDownloadingCount);
            activeTransfers++;
            downloader.Start(OnTransferEnded);
        }
    }

    private void DeliverRefused()
    {
        if (refused.Count == 0)
            return;
        var now = refused.ToArray();
        refused.Clear();
        foreach (var (file, finish) in now)
        {
            try
            {
                finish(file, false);
            }
            catch (Exception e)
            {
                BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "[Download] finish callback of {0} failed: {1}", file, e));
            }
        }
    }

    // On the worker whose attempt ended.
    private void OnTransferEnded()
    {
        lock (queueLock)
        {
            activeTransfers--;
            StartWaiting();
        }
    }

    private static string SavePath(string saveDirectory, string file) => UpdateConfigs.PersistentDataPath + saveDirectory + file;

    private bool IsAllowed(InternetReachability status) =>
        status == InternetReachability.ReachableViaLocalAreaNetwork
        || (status == InternetReachability.ReachableViaCarrierDataNetwork && allowDowloadFromWWAN);

    // Under queueLock: false when the request shares the download in flight or is refused.
    private bool Admit(string file, string url, string savePath, DownLoadType type, long size, string crc, string sha256,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction)
    {
        var queued = downloadRequestList.Find(d => d.fileName == file);
        if (queued is not null)
        {
            if (queued.IsSameTransfer(url, savePath, type, size, crc, sha256))
            {
                queued.Join(progressAction, finishAction);
                BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "[Download] join file={0}: shares the download in flight", file));
                return false;
            }
            BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "[Download] refused file={0}: a download of it from {1} to {2} (size {3}, crc {4}) is in flight", file, queued.url, queued.savePath, queued.fileSize, queued.fileCRC));
            if (finishAction is not null)
                refused.Add((file, finishAction));
            return false;
        }
        if (finishedRequest.Remove(file))
            BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "Re download file: {0}.", file));
        return true;
    }

    private void CheckNetwork()
    {
        var status = EngineRuntime.Current.Reachability;
        if (status == curNetworkStatus)
            return;
        curNetworkStatus = status;
        BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "curNetworkStatus changed:{0}", (int)status));
        if (IsAllowed(status))
            return;
        // Take the waiting ones out first: a finish callback may enqueue the same file again.
        List<ThreadDownloader> waiting;
        lock (queueLock)
        {
            waiting = downloadRequestList.GetRange(curDownloadingCount, downloadRequestList.Count - curDownloadingCount);
            downloadRequestList.RemoveRange(curDownloadingCount, waiting.Count);
        }
        foreach (var downloader in waiting)
        {
            downloader.FinishCallback();
            downloadRequestPool.Release(downloader);
        }
        BaseLogger.Log("Remove all waiting download file");
    }

    private void PollRunning()
    {
        polled.Clear();
        lock (queueLock)
        {
            var i = 0;
            while (i < curDownloadingCount)
            {
                var downloader = downloadRequestList[i];
                var finished = downloader.downLoadState == DownloadState.Finished;
                polled.Add((downloader, finished));
                if (!finished)
                {
                    i++;
                    continue;
                }
                finishedRequest[downloader.fileName] = downloader.isSuccess;
                if (downloader.isNetworkFailure)
                    networkFailures[downloader.fileName] = networkFailures.GetValueOrDefault(downloader.fileName) + 1;
                else
                    networkFailures.Remove(downloader.fileName);
                downloadRequestList.RemoveAt(i);
                curDownloadingCount--;
            }
        }
        // Callbacks outside the lock: they may enqueue again.
        foreach (var (downloader, finished) in polled)
        {
            downloader.UpdateCallBack();
            if (!finished)
                continue;
            downloader.FinishCallback();
            downloadRequestPool.Release(downloader);
        }
    }
}
