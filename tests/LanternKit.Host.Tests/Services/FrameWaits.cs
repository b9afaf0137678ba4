namespace LanternKit.Host.Tests.Services;

/// <summary>Steps frames without moving the clock while a loopback request travels on its own threads.</summary>
internal static class FrameWaits
{
    /// <summary>Steps frames of <paramref name="seconds"/> (zero by default) until the condition holds; fails after 10 s of real time, which only a broken request takes.</summary>
    public static void StepUntil(this HostTestRuntime test, Func<bool> condition, string what, double seconds = 0)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < giveUp, "gave up waiting for " + what);
            test.Runtime.Step(seconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Whether a line holding <paramref name="text"/> was logged (the logger adds a time before info lines).</summary>
    public static bool Logged(this HostTestRuntime test, string text) => test.Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    /// <summary>Steps zero-length frames for a while, for checks that something does not happen.</summary>
    public static void StepIdle(this HostTestRuntime test, int frames = 50)
    {
        for (var i = 0; i < frames; i++)
        {
            test.Runtime.Step(0);
            Thread.Sleep(1);
        }
    }
}
