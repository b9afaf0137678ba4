using GameCore;
using LanternKit.Engine.Core;

namespace ResUpdate;

/// <summary>
/// The host's file download queue: at most three downloads run at once on worker threads; their progress and
/// results reach the callers on the main thread from this component's per-frame update.
/// </summary>
public sealed class ResourceDownloadManager : SceneSingleton<ResourceDownloadManager>
{
    public const int MAX_DOWNLOAD_THREADS_COUNT = 3;

    private readonly ObjectPool<ThreadDownloader> downloadRequestPool = new(d => d.Init(), d => d.Reset());
    private readonly List<ThreadDownloader> downloadRequestList = [];
    private readonly Dictionary<string, bool> finishedRequest = [];
    private int curDownloadingCount;
    private InternetReachability curNetworkStatus = InternetReachability.NotReachable;

    /// <summary>Not used by the host.</summary>
    public string downloadURL = "";

    /// <summary>Allows downloads on carrier data; nothing in the host sets it.</summary>
    public bool allowDowloadFromWWAN;

    /// <summary>Downloads waiting or running.</summary>
    public int QueuedCount => downloadRequestList.Count;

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
        if (!Admit(file))
            return;
        var downloader = downloadRequestPool.Get();
        downloader.Init(file, url, SavePath(saveDirectory, file), size, crc, progressAction, finishAction, postContent);
        downloader.fileSHA256 = sha256;
        downloadRequestList.Add(downloader);
    }

    /// <summary>Plain download (no size or CRC) of <paramref name="url"/> + <paramref name="file"/> into the persistent resource directory.</summary>
    public void StartDownload(string file, string url, string saveDirectory,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent)
    {
        if (!Admit(file))
            return;
        var downloader = downloadRequestPool.Get();
        downloader.Init(file, url, SavePath(saveDirectory, file), progressAction, finishAction, postContent);
        downloadRequestList.Add(downloader);
    }

    public bool IsFinishDownload(string file) => finishedRequest.ContainsKey(file);

    public bool IsDownloadSuccess(string file) => finishedRequest.TryGetValue(file, out var ok) && ok;

    protected override void Update()
    {
        if (downloadRequestList.Count == 0)
            return;
        CheckNetwork();
        while (curDownloadingCount < Math.Min(downloadRequestList.Count, MAX_DOWNLOAD_THREADS_COUNT))
        {
            downloadRequestList[curDownloadingCount].Start();
            curDownloadingCount++;
        }
        PollRunning();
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
            BaseLogger.Log(string.Format("Re download file: {0}.", file));
        return true;
    }

    private void CheckNetwork()
    {
        var status = EngineRuntime.Current.Reachability;
        if (status == curNetworkStatus)
            return;
        curNetworkStatus = status;
        BaseLogger.Log(string.Format("curNetworkStatus changed:{0}", (int)status));
        if (IsAllowed(status))
            return;
        // Take the waiting ones out first: a finish callback may enqueue the same file again.
        var waiting = downloadRequestList.GetRange(curDownloadingCount, downloadRequestList.Count - curDownloadingCount);
        downloadRequestList.RemoveRange(curDownloadingCount, waiting.Count);
        foreach (var downloader in waiting)
        {
            downloader.FinishCallback();
            downloadRequestPool.Release(downloader);
        }
        BaseLogger.Log("Remove all waiting download file");
    }

    private void PollRunning()
    {
        var i = 0;
        while (i < curDownloadingCount)
        {
            var downloader = downloadRequestList[i];
            if (downloader.downLoadState != DownloadState.Finished)
            {
                downloader.UpdateCallBack();
                i++;
                continue;
            }
            finishedRequest[downloader.fileName] = downloader.isSuccess;
            downloadRequestList.RemoveAt(i);
            curDownloadingCount--;
            downloader.UpdateCallBack();
            downloader.FinishCallback();
            downloadRequestPool.Release(downloader);
        }
    }
}
