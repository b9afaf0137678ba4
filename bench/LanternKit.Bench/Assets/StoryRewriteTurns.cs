using System.Diagnostics;
using System.Globalization;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Core;
using LanternKit.Host.Story;

namespace LanternKit.Bench.Assets;

/// <summary>
/// `rewrite-turns [rounds]`: the story-bundle rewrite (<see cref="UnityFsUncompress.TryEnsureUncompressedCopy"/>) of a
/// 50 MiB story bundle against copying the same file, taking turns round by round, so each ratio is taken under the
/// same load. "video": clip bytes that do not compress (stored blocks); "compressible": all LZ4 blocks. Each step's
/// output is waited onto the disk (untimed) before the next step starts.
/// </summary>
internal static class StoryRewriteTurns
{
    const int Size = 50 << 20;
    const int WarmUpRounds = 6;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 16;
        string folder = Directory.CreateTempSubdirectory("lanternkit-rewrite-").FullName;
        EngineLog.SetSinks();
        try
        {
            var kinds = new (string Name, string Source)[]
            {
                ("video", WriteBundle(folder, "video", RandomBytes(Size))),
                ("compressible", WriteBundle(folder, "compressible", BundleContent.Create(Size, 5))),
            };
            string cache = Path.Combine(folder, "cache");
            string copyTarget = Path.Combine(folder, "copy.unity3d");
            var copyTimes = kinds.Select(_ => new List<double>()).ToArray();
            var rewriteTimes = kinds.Select(_ => new List<double>()).ToArray();
            long allocated = 0;
            for (int round = 0; round < rounds; round++)
            {
                for (int k = 0; k < kinds.Length; k++)
                {
                    var clock = Stopwatch.StartNew();
                    File.Copy(kinds[k].Source, copyTarget, overwrite: true);
                    copyTimes[k].Add(clock.Elapsed.TotalMilliseconds);
                    WaitForDisk(copyTarget);

                    if (Directory.Exists(cache))
                        Directory.Delete(cache, recursive: true);
                    File.SetLastWriteTimeUtc(kinds[k].Source, DateTime.UtcNow);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    clock.Restart();
                    if (!UnityFsUncompress.TryEnsureUncompressedCopy(kinds[k].Source, cache, out string? copy))
                        throw new InvalidOperationException("rewrite failed for " + kinds[k].Name);
                    rewriteTimes[k].Add(clock.Elapsed.TotalMilliseconds);
                    WaitForDisk(copy!);
                    allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
                }
            }
            // The first rounds warm up the page cache and the compiler.
            int warmUp = Math.Min(WarmUpRounds, rounds - 1);
            Console.WriteLine($"{rounds} rounds, medians of the last {rounds - warmUp}; load: {File.ReadAllText("/proc/loadavg").Trim()}");
            for (int k = 0; k < kinds.Length; k++)
            {
                double copy = Median(copyTimes[k].Skip(warmUp));
                double rewrite = Median(rewriteTimes[k].Skip(warmUp));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {kinds[k].Name,-13} source {new FileInfo(kinds[k].Source).Length / 1e6,5:F1} MB  copy {copy,6:F1} ms  rewrite {rewrite,6:F1} ms  {copy / rewrite:F2}x"));
            }
            Console.WriteLine($"  most allocated by one rewrite: {allocated / 1024} KiB");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Untimed: each step starts without the previous step's bytes still waiting for the disk, whose writing
    // would otherwise land on whichever step comes next.
    static void WaitForDisk(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        file.Flush(flushToDisk: true);
    }

    static string WriteBundle(string folder, string name, byte[] clip)
    {
        var writer = new ArchiveWriter(new ArchiveWriterOptions { Compression = ArchiveCompression.Lz4, PrefixLength = 128 });
        writer.AddNode("video/" + name + ".mp4", clip);
        string path = Path.Combine(folder, name + ".unity3d");
        writer.WriteToFile(path);
        return path;
    }

    static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
