using System.Runtime.InteropServices;

namespace LanternKit.Engine.Media.Video;

/// <summary>
/// Lowers the calling thread's scheduling priority on Linux, where <see cref="Thread.Priority"/> has no effect:
/// a decode worker that runs well ahead of its clip then takes the cores only when the frame loop leaves them idle.
/// </summary>
internal static partial class DecodeThreadPriority
{
    private const int PriorityProcess = 0;

    // The nice value of a decode thread: well behind the frame loop, still ahead of idle work.
    private const int DecodeNice = 10;

    /// <summary>Makes the calling thread yield the cores to normal threads; does nothing where that is not possible.</summary>
    public static void LowerCurrent()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            // On Linux a thread id given to setpriority changes that thread alone.
            _ = SetPriority(PriorityProcess, GetThreadId(), DecodeNice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A libc without these calls leaves the thread as it is.
        }
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);
}
