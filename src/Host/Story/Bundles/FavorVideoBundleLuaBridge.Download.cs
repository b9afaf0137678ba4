using LanternKit.Engine.Core;
using LanternKit.Lua;
using LanternKit.Host.Update;

namespace LanternKit.Host.Story;

// The download of a story bundle through the shared download queue, with the scripts' progress and finish callbacks.
public static partial class FavorVideoBundleLuaBridge
{
    /// <summary>
    /// Queues the download of <paramref name="urlPrefix"/> + <paramref name="fileName"/> into "lz4/favourvideos/": verified
    /// (resumable, size and CRC checked) when a size or CRC is given, plain otherwise. The callbacks run on the main
    /// thread: onProgress(fileName, 0..1) while it runs, onFinish(fileName, ok) once at the end.
    /// </summary>
    public static void StartFavorVideoBundleDownload(string? fileName, string? urlPrefix, long fileSize, string? crc,
        LuaFunction? onProgress, LuaFunction? onFinish)
    {
        if (!EngineRuntime.IsRunning || string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(urlPrefix)
            || !IsSafeFileName(fileName, nameof(StartFavorVideoBundleDownload)))
        {
            return;
        }
        crc ??= "";
        Action<string, DownLoadProgress>? progress = onProgress is null ? null
            : (file, report) => CallScript(onProgress, "onProgress", file, ProgressOf(report));
        Action<string, bool>? finish = onFinish is null ? null
            : (file, ok) => CallScript(onFinish, "onFinish", file, ok);
        var queue = ResourceDownloadManager.Instance;
        if (fileSize <= 0 && crc.Length == 0)
            queue.StartDownload(fileName, urlPrefix, FavorVideoResourceManager.DownloadFolder, progress, finish, "");
        else
            queue.StartDownload(fileName, urlPrefix, FavorVideoResourceManager.DownloadFolder, fileSize, crc, progress, finish, "");
    }

    /// <summary>Received bytes over the announced total, within 0..1; 0 without a report or a total.</summary>
    internal static float ProgressOf(DownLoadProgress? report) =>
        report is null || report.TotalSize <= 0 ? 0f : Math.Clamp((float)report.Size / report.TotalSize, 0f, 1f);

    // A failing callback is the scripts' business: one warning with its Lua error, never an error report.
    static void CallScript<T>(LuaFunction function, string role, string file, T value)
    {
        try
        {
            function.ToDelegate<Action<string, T>>()(file, value);
        }
        catch (Exception e) when (e is LuaScriptException or LuaException or ObjectDisposedException)
        {
            EngineLog.Warning($"[FavorVideoBundleLuaBridge] {role}: " + e.Message);
        }
    }
}
