using System.Globalization;
using GameCore;
using LanternKit.Engine.Core;

namespace ResUpdate;

/// <summary>
/// The host's file download queue: at most three downloads run at once on worker threads; their progress and
/// results reach the callers on the main thread from this component's per-frame update.
/// </summary>
/// <remarks>
/// Invariants, under <see cref="queueLock"/>: the first <see cref="curDownloadingCount"/> entries of the list have been
/// started and are not yet polled, the rest wait; <see cref="activeTransfers"/> counts the started ones whose attempt
/// has not ended and never exceeds three. A worker whose attempt ends starts the next waiting entry itself, so a slot
/// does not stay empty until the next frame; callbacks and the pool stay on the main thread.
/// </remarks>
public sealed class ResourceDownloadManager : SceneSingleton<ResourceDownloadManager>
{
    public const int MAX_DOWNLOAD_THREADS_COUNT = 3;

    private readonly ObjectPool<ThreadDownloader> downloadRequestPool = new(d => d.Init(), d => d.Reset());
    private readonly List<ThreadDownloader> downloadRequestList = [];
    private readonly Dictionary<string, bool> finishedRequest = [];
    private readonly List<(ThreadDownloader Downloader, bool Finished)> polled = [];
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
            if (!Admit(file))
                return;
            var downloader = downloadRequestPool.Get();
            downloader.Init(file, url, SavePath(saveDirectory, file), size, crc, progressAction, finishAction, postContent);
            downloader.fileSHA256 = sha256;
            downloadRequestList.Add(downloader);
        }
    }

    /// <summary>Plain download (no size or CRC) of <paramref name="url"/> + <paramref name="file"/> into the persistent resource directory.</summary>
    public void StartDownload(string file, string url, string saveDirectory,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent)
    {
        lock (queueLock)
        {
            if (!Admit(file))
                return;
            var downloader = downloadRequestPool.Get();
            downloader.Init(file, url, SavePath(saveDirectory, file), progressAction, finishAction, postContent);
            downloadRequestList.Add(downloader);
        }
    }

    /// <summary>Plain download that fails once the file would pass <paramref name="maxBytes"/> bytes (a file of known, small kind).</summary>
    public void StartCappedDownload(string file, string url, string saveDirectory, long maxBytes, Action<string, bool>? finishAction)
    {
        lock (queueLock)
        {
            if (!Admit(file))
                return;
            var downloader = downloadRequestPool.Get();
            downloader.Init(file, url, SavePath(saveDirectory, file), null, finishAction, null);
            downloader.maxBytes = maxBytes;
            downloadRequestList.Add(downloader);
        }
    }

    public bool IsFinishDownload(string file) => finishedRequest.ContainsKey(file);

    public bool IsDownloadSuccess(string file) => finishedRequest.TryGetValue(file, out var ok) && ok;

    protected override void Update()
    {
        if (QueuedCount == 0)
            return;
        CheckNetwork();
        lock (queueLock)
            StartWaiting();
        PollRunning();
    }

    // Under queueLock.
    private void StartWaiting()
    {
        while (activeTransfers < MAX_DOWNLOAD_THREADS_COUNT && curDownloadingCount < downloadRequestList.Count)
        {
            var downloader = downloadRequestList[curDownloadingCount];
            curDownloadingCount++;
            activeTransfers++;
            downloader.Start(OnTransferEnded);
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

    private bool Admit(string file)
    {
        if (downloadRequestList.Exists(d => d.fileName == file))
            return false;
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
