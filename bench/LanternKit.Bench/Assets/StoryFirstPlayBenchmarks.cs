using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LanternKit.Engine.Assets;
using LanternKit.Host.Story;

namespace LanternKit.Bench.Assets;

/// <summary>
/// A story bundle of 50 MiB of clips, downloaded and registered with its size and CRC: its first play (validation,
/// the uncompressed copy, loading and the StoryConfig), the copy alone, and a second play, against copying the same
/// file. "video" clips do not compress (as H.264 does not: the bundler stores such blocks raw beside the LZ4 ones);
/// "compressible" ones are all LZ4 blocks, the decoder's worst case.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
[MemoryDiagnoser]
public class StoryFirstPlayBenchmarks
{
    const int Size = 50 << 20;

    StoryBenchHost? host;
    string copyTarget = "";

    [Params("video", "compressible")]
    public string Clips { get; set; } = "video";

    StoryBenchHost Host => host!;

    [GlobalSetup]
    public void Setup()
    {
        host = new StoryBenchHost("bench_story", Clips == "video" ? RandomBytes(Size) : BundleContent.Create(Size, 5));
        copyTarget = Path.Combine(host.Folder, "copy.unity3d");
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    // A new download: no copy, nothing loaded, and a new write time so no CRC or copy check is remembered.
    [IterationSetup(Targets = [nameof(FirstPlay), nameof(MakeCopy)])]
    public void ForgetPlays()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        if (Directory.Exists(FavorVideoResourceManager.CacheFolderPath))
            Directory.Delete(FavorVideoResourceManager.CacheFolderPath, recursive: true);
        File.SetLastWriteTimeUtc(Host.Source, DateTime.UtcNow);
    }

    [IterationSetup(Target = nameof(SecondPlay))]
    public void PlayOnce() => Host.Play();

    [Benchmark(Baseline = true)]
    public void FileCopy() => File.Copy(Host.Source, copyTarget, overwrite: true);

    [Benchmark]
    public bool MakeCopy() => UnityFsUncompress.TryEnsureUncompressedCopy(Host.Source, FavorVideoResourceManager.CacheFolderPath, out _);

    [Benchmark]
    public StoryConfig FirstPlay() => Host.Play();

    [Benchmark]
    public StoryConfig SecondPlay() => Host.Play();

    static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(5).NextBytes(bytes);
        return bytes;
    }
}
