namespace LanternKit.Bench.Assets;

/// <summary>
/// `story-replay`: plays a downloaded story twice, writing "second play begins" and "second play ends" to standard
/// error around the second one; run it under `strace -f -e trace=openat,write` to see which files that play opens.
/// </summary>
internal static class StoryReplayFiles
{
    public static int Run()
    {
        using var host = new StoryBenchHost("replay", BundleContent.Create(8 << 20, 3));
        host.Play();
        Console.Error.WriteLine("second play begins");
        host.Play();
        Console.Error.WriteLine("second play ends");
        Console.WriteLine("both plays loaded the story");
        return 0;
    }
}
