using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using LanternKit.Engine.Web;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Update;

/// <summary>
/// One file download on a worker thread: HTTP/1.1 GET of <see cref="url"/> + <see cref="fileName"/>, plain or
/// resumable into a ".tmp" file checked for length and CRC-32 before it is moved into place.
/// </summary>
/// <remarks>
/// Invariants: the transfer fields are touched by one worker at a time; the change to <see cref="DownloadState.Finished"/>
/// and everything the finish does happen under <see cref="sync"/>, so a timeout racing a completion finishes once;
/// every completion carries the <see cref="runId"/> it started with and is dropped when the downloader has moved on.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Each attempt disposes its transfer handle when it finishes; a request without content holds nothing to release.")]
public sealed class ThreadDownloader
{
    public const int DEFAULT_BUFFER_SIZE = 65536;
    public const int MAX_WAIT_TIME = 30000;

    private const string UserAgentProduct = "LanternKit";

    /// <summary>How long a response and every read may stay silent, in milliseconds.</summary>
    public static int WaitTime = MAX_WAIT_TIME;

    private static readonly WaitCallback RunAttempt = state => ((AttemptStart)state!).Begin();

    private readonly object sync = new();
    private HttpTransfer? abort;
    private Action? transferEnded;

    public DownLoadProgress? progress;
    public volatile float speed;
    public string url = "";
    public string savePath = "";
    public string fileLocalCache = "";
    public long fileSize;
    public string fileCRC = "";

    /// <summary>Expected SHA-256 from a signed list; "" = none. Checked beside the CRC, so a CRC-forged file fails.</summary>
    public string fileSHA256 = "";

    /// <summary>The most bytes the file may have (0: no cap); a longer answer fails the attempt before it fills the disk.</summary>
    public long maxBytes;
    public string fileName = "";
    public volatile bool isSuccess;
    public long bytesSize;
    public volatile DownloadState downLoadState;
    public DownLoadType downLoadType;
    public string errorMsg = "";

    /// <summary>The last attempt failed because the server could not be reached or the connection was lost.</summary>
    public volatile bool isNetworkFailure;
    /// <summary>The 64 KiB read buffer; kept across uses of a pooled downloader, so a download allocates none.</summary>
    public byte[]? readBuffer;

    // CRC-32 of the bytes this attempt wrote, when it wrote the whole file; null when it continued a partial one.
    private System.IO.Hashing.Crc32? receivedCrc;
    public long totalBytes;
    public long localBytes;
    public string? postContent;
    public HttpRequestMessage? webRequest;
    public HttpResponseMessage? webResponse;
    public Stream? responseStream;
    public FileStream? destStream;
    public Action<string, bool>? finishAction;
    public Action<string, DownLoadProgress>? progressAction;
    /// <summary>The pool thread that set the current attempt's request up.</summary>
    public Thread? thread;
    public DateTime startTime;
    public int runId;

    /// <summary>The <see cref="System.Diagnostics.Stopwatch"/> timestamp before which the queue does not start this download; 0 = at once.</summary>
    public long notBefore;

    /// <summary>Bytes of the file present: the partial file found at the start plus this attempt's bytes.</summary>
    public long localByteSize => Interlocked.Read(ref bytesSize) + localBytes;

    /// <summary>Pool hook: makes the progress record and the read buffer when missing.</summary>
    public void Init()
    {
        progress ??= new DownLoadProgress();
        readBuffer ??= new byte[DEFAULT_BUFFER_SIZE];
    }

    /// <summary>Prepares a plain download: no size or CRC, written to <paramref name="savePath"/>.</summary>
    public void Init(string fileName, string url, string savePath, Action<string, DownLoadProgress>? progressAction,
        Action<string, bool>? finishAction, string? postContent)
    {
        Prepare(fileName, url, savePath, progressAction, finishAction, postContent);
        fileSize = 0;
        fileCRC = "";
        downLoadType = DownLoadType.NewFile;
    }

    /// <summary>Prepares a resumable, verified download of a file of <paramref name="size"/> bytes and CRC text <paramref name="crc"/>.</summary>
    public void Init(string fileName, string url, string savePath, long size, string? crc,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent)
    {
        Prepare(fileName, url, savePath, progressAction, finishAction, postContent);
        fileSize = size;
        fileCRC = crc ?? "";
        downLoadType = DownLoadType.CacheResumeFile;
    }

    /// <summary>Begins the attempt on a pool thread.</summary>
    public void Start() => Start(null);

    /// <summary>
    /// Begins the attempt on a pool thread; <paramref name="ended"/> runs on that attempt's thread once,
    /// just before the state becomes <see cref="DownloadState.Finished"/>, so a queue can hand the slot on at once.
    /// </summary>
    public void Start(Action? ended)
    {
        transferEnded = ended;
        var run = runId;
        isSuccess = false;
        isNetworkFailure = false;
        receivedCrc = null;
        downLoadState = DownloadState.Loading;
        startTime = DateTime.UtcNow;
        // A pool thread sets the request up: making a thread costs the caller (the main thread, or a worker holding the
        // queue's lock) far more than queueing a work item.
        ThreadPool.UnsafeQueueUserWorkItem(RunAttempt, new AttemptStart(this, run));
    }

    /// <summary>Pool hook: forgets the file and the transfer; <see cref="runId"/> is kept.</summary>
    public void Reset()
    {
        lock (sync)
        {
            url = savePath = fileLocalCache = fileCRC = fileSHA256 = fileName = errorMsg = "";
            isNetworkFailure = false;
            notBefore = 0;
            receivedCrc = null;
            fileSize = bytesSize = totalBytes = localBytes = maxBytes = 0;
            speed = 0;
            isSuccess = false;
            postContent = null;
            webRequest = null;
            webResponse = null;
            responseStream = null;
            destStream = null;
            finishAction = null;
            progressAction = null;
            thread = null;
            abort = null;
            transferEnded = null;
            downLoadState = DownloadState.None;
            progress?.Reset();
        }
    }

    /// <summary>Main thread: brings the progress record up to date and hands it to each progress callback.</summary>
    public void UpdateCallBack()
    {
        if (progress is null || progressAction is null)
            return;
        progress.UpdateProgress(localByteSize, Interlocked.Read(ref totalBytes), speed);
        foreach (var callback in Delegate.EnumerateInvocationList(progressAction))
        {
            try
            {
                callback(fileName, progress);
            }
            catch (Exception e)
            {
                BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "[Download] progress callback of {0} failed: {1}", fileName, e));
            }
        }
    }

    /// <summary>Main thread: hands the result to each finish callback; one that throws does not keep it from the others.</summary>
    public void FinishCallback()
    {
        if (finishAction is null)
            return;
        foreach (var callback in Delegate.EnumerateInvocationList(finishAction))
        {
            try
            {
                callback(fileName, isSuccess);
            }
            catch (Exception e)
            {
                BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "[Download] finish callback of {0} failed: {1}", fileName, e));
            }
        }
    }

    /// <summary>
    /// Whether a request for the same file would fetch the same bytes to the same place, so it can share this
    /// download instead of starting its own.
    /// </summary>
    public bool IsSameTransfer(string url, string savePath, DownLoadType type, long size, string crc, string sha256) =>
        this.url == url && this.savePath == savePath && downLoadType == type && fileSize == size && fileCRC == crc && fileSHA256 == sha256;

    /// <summary>Adds the callbacks of a request that shares this download.</summary>
    public void Join(Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction)
    {
        this.progressAction += progressAction;
        this.finishAction += finishAction;
    }

    private void Prepare(string fileName, string url, string savePath, Action<string, DownLoadProgress>? progressAction,
        Action<string, bool>? finishAction, string? postContent)
    {
        Init();
        this.fileName = fileName;
        this.url = url;
        this.savePath = savePath;
        fileLocalCache = savePath + UpdateConfigs.TMP_SUFFIX;
        fileSHA256 = "";
        maxBytes = 0;
        this.progressAction = progressAction;
        this.finishAction = finishAction;
        this.postContent = postContent;
        runId++;
        downLoadState = DownloadState.Init;
    }

    private void Run(int run)
    {
        HttpTransfer transfer;
        lock (sync)
        {
            if (run != runId || downLoadState != DownloadState.Loading)
                return;
            thread = Thread.CurrentThread;
            transfer = abort = new HttpTransfer(new HttpLimits(TimeSpan.FromMilliseconds(WaitTime), TimeSpan.FromMilliseconds(WaitTime), Timeout.InfiniteTimeSpan));
        }
        try
        {
            webRequest = new HttpRequestMessage(HttpMethod.Get, url + fileName)
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            };
            webRequest.Headers.UserAgent.Add(new ProductInfoHeaderValue(UserAgentProduct, "1.0"));
            BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "[Download] start file={0} url={1} save={2} size={3} crc={4}", fileName, url, savePath, fileSize, fileCRC));
            if (downLoadType == DownLoadType.CacheResumeFile)
            {
                if (TryFinishLocally(run))
                    return;
                localBytes = FileUtil.GetFileBytesSize(fileLocalCache);
                // A partial file as long as the whole one has failed the local test: resuming it could never succeed.
                if (localBytes > int.MaxValue || (fileSize > 0 && fileSize <= localBytes))
                {
                    FileUtil.DeleteFile(fileLocalCache);
                    localBytes = 0;
                }
                webRequest.Headers.Range = new RangeHeaderValue(localBytes, null);
            }
            else
            {
                FileUtil.DeleteFile(savePath);
                FileUtil.DeleteFile(fileLocalCache);
            }
        }
        catch (Exception e)
        {
            transfer.Cancel();
            errorMsg = "download exception: " + e.Message;
            FinishDownload(run, false);
            BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "BeginGetResponse exception. file: {0}, message: {1}.", fileName, e.Message));
            return;
        }
        _ = ReceiveAsync(run, webRequest, transfer);
    }

    /// <summary>The target or its finished ".tmp" file already passes the file test: done without a request.</summary>
    private bool TryFinishLocally(int run)
    {
        var done = PassesFileTest(savePath);
        if (!done && PassesFileTest(fileLocalCache))
        {
            FileUtil.MoveFile(fileLocalCache, savePath);
            done = true;
        }
        if (!done)
            return false;
        lock (sync)
        {
            if (run == runId && downLoadState == DownloadState.Loading)
            {
                abort?.Cancel();
                isSuccess = true;
                EndTransfer();
            }
        }
        return true;
    }

    private bool PassesFileTest(string path)
    {
        var length = FileUtil.GetFileBytesSize(path);
        if (length == 0 || (fileSize > 0 && length != fileSize))
            return false;
        var sizeOrCrc = fileCRC.Length == 0 ? fileSize > 0 && length == fileSize : FileToCRC32.GetFileCRC32(path) == fileCRC;
        return sizeOrCrc && FileToSHA256.Matches(path, fileSHA256);
    }

    private async Task ReceiveAsync(int run, HttpRequestMessage request, HttpTransfer transfer)
    {
        speed = 0;
        try
        {
            var response = await transfer.SendAsync(request).ConfigureAwait(false);
            if (!IsCurrent(run))
            {
                response.Dispose();
                return;
            }
            webResponse = response;
            response.EnsureSuccessStatusCode();
            Interlocked.Exchange(ref totalBytes, response.Content.Headers.ContentLength ?? 0);
            if (totalBytes > 0 && fileSize != 0 && totalBytes + localBytes != fileSize)
            {
                BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Http file invalid File {0} size {1}, expected {2}!", fileName, totalBytes, fileSize));
                errorMsg = "size verify failed";
                if (localBytes > 0)
                    FileUtil.DeleteFile(fileLocalCache);
                FinishDownload(run, false);
                return;
            }
            if (maxBytes > 0 && totalBytes + localBytes > maxBytes)
            {
                errorMsg = OverCap();
                FinishDownload(run, false);
                return;
            }
            destStream = FileUtil.ForceOpenFileStream(fileLocalCache);
            if (destStream is null)
            {
                errorMsg = "open file error";
                FinishDownload(run, false);
                return;
            }
            if (downLoadType == DownLoadType.CacheResumeFile)
                destStream.Seek(0, SeekOrigin.End);
            else
                destStream.SetLength(0);
            // A download from byte 0 checks what it wrote as it writes it, instead of reading the file back.
            receivedCrc = destStream.Position == 0 ? new System.IO.Hashing.Crc32() : null;
            responseStream = await transfer.OpenBodyAsync(response).ConfigureAwait(false);
        }
        catch (TimeoutException e)
        {
            if (IsCurrent(run))
            {
                isNetworkFailure = true;
                errorMsg = e.Message == "connect timeout" ? "connect timeout" : "response timeout";
                FinishDownload(run, false);
            }
            return;
        }
        catch (OperationCanceledException)
        {
            // Cancelled: the attempt has already finished.
            return;
        }
        catch (Exception e)
        {
            if (IsCurrent(run))
            {
                isNetworkFailure = HttpService.IsNetworkFailure(e);
                errorMsg = isNetworkFailure ? "response callback exception: network failure: " + e.Message : "response callback exception";
                FinishDownload(run, false);
                if (BaseLogger.isDebug)
                    BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ResCallback exception. message: {0}.", e.Message));
            }
            return;
        }
        await ReadAllAsync(run, transfer).ConfigureAwait(false);
    }

    private async Task ReadAllAsync(int run, HttpTransfer transfer)
    {
        var buffer = readBuffer;
        var source = responseStream;
        var dest = destStream;
        if (buffer is null || source is null || dest is null)
            return;
        try
        {
            while (true)
            {
                var count = await transfer.ReadAsync(source, buffer).ConfigureAwait(false);
                if (!IsCurrent(run))
                    return;
                if (Cap() is > 0 and var cap && localBytes + bytesSize + count > cap)
                {
                    errorMsg = OverCap();
                    FinishDownload(run, false);
                    return;
                }
                dest.Write(buffer, 0, count);
                receivedCrc?.Append(buffer.AsSpan(0, count));
                if (count == 0)
                {
                    dest.Flush();
                    if (totalBytes > 0 && bytesSize != totalBytes)
                    {
                        errorMsg = string.Format(CultureInfo.InvariantCulture, "size mismatch got={0} expect={1}", bytesSize, totalBytes);
                        FinishDownload(run, false);
                    }
                    else
                    {
                        FinishDownload(run, true);
                    }
                    return;
                }
                Interlocked.Add(ref bytesSize, count);
                var seconds = (DateTime.UtcNow - startTime).TotalSeconds;
                if (seconds > 0.0001)
                    speed = (float)(bytesSize / 1024 / seconds);
            }
        }
        catch (TimeoutException)
        {
            if (IsCurrent(run))
            {
                isNetworkFailure = true;
                errorMsg = "read timeout";
                if (BaseLogger.isDebug)
                    BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Failed to download file {0}, BeginRead timeout!", fileName));
                FinishDownload(run, false);
            }
        }
        catch (OperationCanceledException)
        {
            // Cancelled: the attempt has already finished.
        }
        catch (Exception e)
        {
            if (IsCurrent(run))
            {
                isNetworkFailure = HttpService.IsNetworkFailure(e);
                errorMsg = "read bytes exception: " + e.Message;
                BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "ReadCallBack EndRead exception. file: {0}, message: {1}.", fileName, e.Message));
                FinishDownload(run, false);
            }
        }
    }

    // A file of a known size may not pass it either, even when the answer gave no length (chunked, or endless).
    private long Cap() => maxBytes > 0 ? maxBytes : downLoadType == DownLoadType.CacheResumeFile ? fileSize : 0;

    private string OverCap() => maxBytes > 0
        ? string.Format(CultureInfo.InvariantCulture, "larger than its cap of {0} bytes", maxBytes)
        : string.Format(CultureInfo.InvariantCulture, "larger than its listed size of {0} bytes", fileSize);

    private bool IsCurrent(int run) => run == Volatile.Read(ref runId) && downLoadState == DownloadState.Loading;

    /// <summary>Ends the attempt once: closes the transfer, verifies and places the file, records the result.</summary>
    private void FinishDownload(int run, bool ok)
    {
        lock (sync)
        {
            if (run != runId || downLoadState != DownloadState.Loading)
                return;
            responseStream?.Dispose();
            webResponse?.Dispose();
            destStream?.Dispose();
            bool result;
            if (!ok)
            {
                abort?.Cancel();
                result = false;
            }
            else if (downLoadType == DownLoadType.CacheResumeFile && fileCRC.Length > 0 && CrcOfWrittenFile() != fileCRC)
            {
                FileUtil.DeleteFile(fileLocalCache);
                errorMsg = "crc verify failed";
                if (BaseLogger.isDebug)
                    BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Finish download crc check failed {0}", fileName));
                result = false;
            }
            else if (!FileToSHA256.Matches(fileLocalCache, fileSHA256))
            {
                // Same size and CRC, other bytes: a forged file never reaches its place.
                FileUtil.DeleteFile(fileLocalCache);
                errorMsg = "sha256 verify failed";
                result = false;
            }
            else
            {
                FileUtil.MoveFile(fileLocalCache, savePath);
                if (downLoadType == DownLoadType.CacheResumeFile && fileCRC.Length > 0)
                    BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "Finish download success file {0}", fileName));
                result = true;
            }
            if (!result && downLoadType == DownLoadType.NewFile)
                FileUtil.DeleteFile(fileLocalCache);
            isSuccess = result;
            if (!result)
                BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Download] fail file={0} err={1} save={2} got={3}/{4}", fileName, errorMsg, savePath, bytesSize, totalBytes));
            EndTransfer();
        }
    }

    // Under sync, the file closed: the CRC-32 text of the ".tmp" file, from the bytes written when they were all of it.
    private string CrcOfWrittenFile() =>
        receivedCrc is { } crc && Interlocked.Read(ref bytesSize) == FileUtil.GetFileBytesSize(fileLocalCache)
            ? crc.GetCurrentHashAsUInt32().ToString(CultureInfo.InvariantCulture)
            : FileToCRC32.GetFileCRC32(fileLocalCache);

    // Under sync: the slot is handed on before the main thread can see the end and return this downloader to its pool.
    private void EndTransfer()
    {
        var ended = transferEnded;
        transferEnded = null;
        ended?.Invoke();
        downLoadState = DownloadState.Finished;
    }

    /// <summary>The attempt a pool thread is to begin.</summary>
    private sealed record AttemptStart(ThreadDownloader Downloader, int Run)
    {
        public void Begin() => Downloader.Run(Run);
    }
}
