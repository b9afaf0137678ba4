using System.Reflection;
using System.Runtime.CompilerServices;

namespace LanternKit.Host.Update;

/// <summary>
/// Compiles the download queue's main-thread paths on a pool thread when the queue is made, so the first frames of
/// the first download round run compiled code instead of waiting for the compiler.
/// </summary>
internal static class DownloadWarmUp
{
    private static int started;

    /// <summary>Starts the warm-up once per process; returns at once.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);
    }

    private static void Run()
    {
        try
        {
            foreach (var type in new[] { typeof(ResourceDownloadManager), typeof(ThreadDownloader), typeof(DownLoadProgress), typeof(ResUpdateProgress) })
                Prepare(type);
            // Generic helpers compile per use: run a pooled downloader's callbacks once, on nothing.
            var downloader = new ThreadDownloader();
            downloader.Init("warm-up", "", "", (_, _) => { }, (_, _) => { }, null);
            downloader.Join((_, _) => { }, (_, _) => { });
            downloader.UpdateCallBack();
            downloader.FinishCallback();
            downloader.Reset();
            var pool = new LanternKit.Host.Util.ObjectPool<ThreadDownloader>(d => d.Init(), d => d.Reset());
            pool.Release(pool.Get());
            var polled = new List<(ThreadDownloader, bool)> { (downloader, false) };
            foreach (var _ in polled)
            {
            }
            polled.Clear();
            // The queue's own log lines and its look at the network.
            Prepare(typeof(LanternKit.Host.Logging.BaseLogger));
            if (typeof(LanternKit.Engine.Core.EngineRuntime).GetProperty(nameof(LanternKit.Engine.Core.EngineRuntime.Reachability))?.GetMethod is { } reachability)
                RuntimeHelpers.PrepareMethod(reachability.MethodHandle);
            // The queue hands attempts to the pool through this call; its first use compiles it.
            ThreadPool.UnsafeQueueUserWorkItem(_ => { }, null);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException)
        {
            // Warming is an optimisation only: what could not be compiled here compiles on first use.
        }
    }

    private static void Prepare(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            if (!method.IsAbstract && !method.ContainsGenericParameters)
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        foreach (var constructor in type.GetConstructors(all))
            RuntimeHelpers.PrepareMethod(constructor.MethodHandle);
        // Lambdas and small records live in nested types.
        foreach (var nested in type.GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public))
        {
            if (!nested.ContainsGenericParameters)
                Prepare(nested);
        }
    }
}
