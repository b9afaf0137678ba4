using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using LanternKit.Engine.Android;
using LanternKit.Engine.Core;
using LanternKit.Host.Sdk;
using LanternKit.Host.Config;
using LanternKit.Host.Net;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Reporting;

/// <summary>
/// The remote error reporter: every error and exception line of the engine log becomes a JSON report, kept (at most
/// 40) in "pending_err.log" until the log collector answers "ok", posted one at a time with a 30-second pause after a
/// failure. It also keeps "session_state.txt" so that a process that died in the foreground is reported on the next
/// start, and sends analytics steps as plain GETs. One instance per running engine.
/// </summary>
public sealed partial class SendLogToServer
{
    public const int MaxPending = 40;
    public const int MaxLogChars = 8000;
    public const string StateRunning = "running";
    public const string StatePaused = "paused";
    public const string StateQuit = "quit";
    public const string PendingFileName = "pending_err.log";
    public const string SessionFileName = "session_state.txt";

    /// <summary>Enough for 40 reports of 8,000 units even when every unit is escaped as a six-byte escape.</summary>
    public const int MaxPendingFileBytes = 4 * 1024 * 1024;

    /// <summary>How long no post starts after a failed or refused one, in real seconds.</summary>
    public const float RetryDelay = 30f;

    /// <summary>How often the session file is rewritten while the app runs in the foreground, in real seconds.</summary>
    public const float SessionTouchInterval = 5f;

    private static readonly JsonSerializerOptions ReportJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly UTF8Encoding Utf8 = new(false);
    private static SendLogToServer? instance;

    public List<string> pending = [];
    public bool ready;
    public bool tickAdded;
    public bool flushBusy;
    public bool listenersAdded;
    public float nextNetRetry;
    public float nextSessionTouch;
    public string sessionNote = "";

    private readonly EngineRuntime runtime;
    private readonly Action<LogEntry> logListener;
    private readonly ReportThrottle throttle;
    private bool started;
    private bool pendingFileStale;

    private SendLogToServer(EngineRuntime runtime)
    {
        this.runtime = runtime;
        logListener = OnLogMessage;
        throttle = new ReportThrottle((message, stackTrace, logType) => Enqueue(message, stackTrace, logType));
    }

    /// <summary>The reporter of the running engine, made on first use.</summary>
    public static SendLogToServer Instance
    {
        get
        {
            var running = EngineRuntime.Current;
            if (instance is null || instance.runtime != running)
            {
                instance = new SendLogToServer(running);
            }
            return instance;
        }
    }

    /// <summary>The signed-in user whose reports these are; the composition hands the game manager's.</summary>
    internal Func<string>? CurrentUser { get; set; }

    public string PendingPath => Path.Combine(runtime.Paths.PersistentDataPath, PendingFileName);

    public string SessionPath => Path.Combine(runtime.Paths.PersistentDataPath, SessionFileName);

    /// <summary>Starts listening and reporting: loads the pending reports, checks how the last session ended, marks this one running.</summary>
    /// <remarks>A restart calls it again: the reports in memory, the previous session (this process wrote the file
    /// since) and the errors logged before the first call are all taken once.</remarks>
    public void Init()
    {
        // Taken before listening, so that no line is both heard and taken from the log's early lines.
        var early = started ? [] : EngineLog.ErrorsSoFar();
        EngineLog.MessageReceived -= logListener;
        EngineLog.MessageReceived += logListener;
        if (!listenersAdded)
        {
            new SceneObject("SendLogToServer").AddComponent<SendLogToServerListener>().Reporter = this;
            listenersAdded = true;
        }
        if (!started)
        {
            started = true;
            LoadPending();
            CheckPreviousSession();
            // The boot's failures came before the reporter listened, and they are the ones most worth a report.
            foreach (var entry in early)
            {
                OnLogMessage(entry);
            }
        }
        ready = true;
        TryWriteSession(StateRunning);
        if (!tickAdded)
        {
            // Without the tick, a failed post would never be retried: the listener runs it every frame from now on.
            tickAdded = true;
        }
        Pump();
    }

    public void SetPaused(bool paused)
    {
        if (ready)
        {
            TryWriteSession(paused ? StatePaused : StateRunning);
        }
    }

    public void MarkQuit()
    {
        if (ready)
        {
            TryWriteSession(StateQuit);
        }
    }

    /// <summary>Rewrites the session with the current place and user, keeping a stored "paused" or "quit".</summary>
    public void TouchSession()
    {
        if (ready)
        {
            TryWriteSession(StoredStateIsEnd() is { } end ? end : StateRunning);
        }
    }

    /// <summary>Sends the analytics step with the device id and the channel to the collector's "/log" address.</summary>
    public void SetAnalytics(string step)
    {
        var fresh = new VersionManager();
        fresh.InitVersions();
        var channel = fresh.GetVersionInfo("channel") ?? "";
        var url = AppConst.ToServerAddr + "?param0=" + AndroidDeviceInfo.Instance.GetDeviceID() + "&param1=" + channel + "&param2=" + step;
        NetworkManager.Instance.SendAndroidData(url);
    }

    /// <summary>Queues a report of one log line; <paramref name="uid"/> null takes the current user.</summary>
    public void Enqueue(string message, string stackTrace, int logType, string? uid = null)
    {
        var log = message + "\r\n" + stackTrace;
        if (log.Length > MaxLogChars)
        {
            log = log[..MaxLogChars];
        }
        var report = new JsonObject
        {
            ["uid"] = uid ?? CurrentUid(),
            ["channelId"] = VersionValue("subChannel"),
            ["logType"] = logType.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["log"] = log,
            ["version"] = VersionValue("version"),
            ["deviceModel"] = DesktopDeviceFacts.Model,
            ["dateTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var text = report.ToJsonString(ReportJson);
        if (text.Length == 0)
        {
            return;
        }
        pending.Add(text);
        if (pending.Count > MaxPending)
        {
            TrimPending();
            // The file still holds the dropped report until the frame's rewrite; a load keeps only the last 40 anyway.
            pendingFileStale = true;
        }
        AppendPending(text);
        Pump();
    }

    /// <summary>Posts the oldest report unless one is in flight, the queue is empty, the back-off runs or there is nowhere to post.</summary>
    public void Pump()
    {
        if (flushBusy || pending.Count == 0 || runtime.Time.RealtimeSinceStartup < nextNetRetry)
        {
            return;
        }
        var network = NetworkManager.Existing;
        var logUrl = VersionValue("logUrl");
        if (network is null || logUrl.Length == 0)
        {
            return;
        }
        flushBusy = true;
        var text = pending[0];
        network.SendHttpPost_Raw_CSharp(logUrl, text, answer => OnAnswer(text, answer), OnPostFailed);
    }

    private void OnAnswer(string text, string answer)
    {
        flushBusy = false;
        if (answer.Trim() != "ok")
        {
            nextNetRetry = runtime.Time.RealtimeSinceStartup + RetryDelay;
            return;
        }
        if (pending.Count > 0 && pending[0] == text)
        {
            pending.RemoveAt(0);
        }
        else
        {
            pending.Remove(text);
        }
        TrySavePending();
        nextNetRetry = 0;
        Pump();
    }

    private void OnPostFailed()
    {
        flushBusy = false;
        nextNetRetry = runtime.Time.RealtimeSinceStartup + RetryDelay;
    }

    private void OnLogMessage(LogEntry entry)
    {
        if (entry.Type is not (LogType.Error or LogType.Exception))
        {
            return;
        }
        var logType = entry.Type == LogType.Error ? 0 : 4;
        var now = runtime.Time.RealtimeSinceStartup;
        if (entry.RepeatedMessage is { } repeated)
        {
            throttle.Repeated(repeated, entry.RepeatCount, logType, now);
        }
        else
        {
            throttle.Line(entry.Message, entry.StackTrace, logType, now);
        }
    }

    /// <summary>The retry and session clock, run every frame once the reporter started.</summary>
    internal void Tick()
    {
        if (!ready)
        {
            return;
        }
        var now = runtime.Time.RealtimeSinceStartup;
        throttle.Roll(now);
        if (pendingFileStale)
        {
            TrySavePending();
        }
        if (now >= nextSessionTouch)
        {
            nextSessionTouch = now + SessionTouchInterval;
            if (StoredStateIsEnd() is null)
            {
                TryWriteSession(StateRunning);
            }
        }
        Pump();
    }

    /// <summary>Called when the engine reports low memory: noted in the session.</summary>
    internal void OnLowMemory()
    {
        sessionNote = "lowMemory";
        if (ready)
        {
            TryWriteSession(StateRunning);
        }
    }

    /// <summary>Stops hearing the engine log, when the reporter's scene object goes with its engine.</summary>
    internal void StopListening()
    {
        EngineLog.MessageReceived -= logListener;
        listenersAdded = false;
    }

    private void LoadPending()
    {
        pending.Clear();
        if (File.Exists(PendingPath))
        {
            foreach (var piece in ReadPendingTail().Split('\n'))
            {
                var line = piece.Trim();
                if (line.Length > 0)
                {
                    pending.Add(line);
                }
            }
        }
        TrimPending();
    }

    /// <summary>
    /// The pending file, or only its last <see cref="MaxPendingFileBytes"/> when it is longer (a file the program did
    /// not write whole): only the last 40 reports are kept anyway, and memory stays bounded.
    /// </summary>
    private string ReadPendingTail()
    {
        using var stream = new FileStream(PendingPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length <= MaxPendingFileBytes)
        {
            using var whole = new StreamReader(stream, Utf8);
            return whole.ReadToEnd();
        }
        stream.Seek(-MaxPendingFileBytes, SeekOrigin.End);
        var tail = new byte[MaxPendingFileBytes];
        stream.ReadExactly(tail);
        var firstBreak = Array.IndexOf(tail, (byte)'\n');
        // The bytes before the first line break belong to a line cut by the seek.
        return firstBreak < 0 ? "" : Utf8.GetString(tail, firstBreak + 1, tail.Length - firstBreak - 1);
    }

    private void TrimPending()
    {
        if (pending.Count > MaxPending)
        {
            pending.RemoveRange(0, pending.Count - MaxPending);
        }
    }

    /// <summary>Rewrites the pending file from memory; on a failure (a full disk) the next frame tries again.</summary>
    private void TrySavePending()
    {
        try
        {
            LanternKit.Host.Util.AtomicFile.WriteAllText(PendingPath, string.Join("\n", pending), Utf8);
            pendingFileStale = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            pendingFileStale = true;
        }
    }

    /// <summary>
    /// Adds one report to the end of the pending file in a single write, without the disk flush of a rewrite: an error
    /// storm must not stall frames, and a killed process loses nothing the system has been handed. A file that holds
    /// more than 40 reports (an append after the cap dropped one) still loads right: a load keeps the last 40. When
    /// the file cannot be written, the next frame rewrites it whole.
    /// </summary>
    private void AppendPending(string text)
    {
        try
        {
            using var file = new FileStream(PendingPath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            file.Write(Utf8.GetBytes(file.Position > 0 ? "\n" + text : text));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            pendingFileStale = true;
        }
    }

    private string CurrentUid()
    {
        try
        {
            return CurrentUser?.Invoke() ?? "";
        }
        catch (Exception)
        {
            return "";
        }
    }

    private static string VersionValue(string key)
    {
        try
        {
            return VersionManager.Instance.GetVersionInfo(key) ?? "";
        }
        catch (Exception)
        {
            return "";
        }
    }
}
