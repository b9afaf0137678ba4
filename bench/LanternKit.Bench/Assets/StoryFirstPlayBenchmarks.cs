using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameCore;
using GameLogic;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;
using ResMgr;
using ResUpdate;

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
    const string Tag = "bench_story";

    [Params("video", "compressible")]
    public string Clips { get; set; } = "video";

    string folder = "";
    string source = "";
    string copyTarget = "";
    EngineRuntime? runtime;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "lanternkit-bench-" + Guid.NewGuid().ToString("N"));
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock());
        AppConst.ApplyPaths(paths);
        UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
        HostAssetTypes.EnsureRegistered();
        EngineLog.SetSinks();

        var writer = new BundleWriter(new ArchiveWriterOptions { Compression = ArchiveCompression.Lz4, PrefixLength = 128 }) { Name = "lz4/favourvideos/" + Tag };
        writer.AddAsset(Tag + "_clip", AssetKinds.Video, Clips == "video" ? RandomBytes(Size) : BundleContent.Create(Size, 5));
        string config = """{"multiLanguage":false,"storyBoards":[{"dialogue":"hi","videoClip":{"$asset":"bench_story_clip"}}]}""";
        writer.AddAsset(Tag, AssetKinds.Data, Encoding.UTF8.GetBytes(config),
            new JsonObject { [AssetKinds.DataTypeKey] = DataAssetReader.TypeNameOf(typeof(StoryConfig)) });
        source = FavorVideoResourceManager.DownloadFolderPath + Tag + ".unity3d";
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        writer.WriteToFile(source);
        copyTarget = Path.Combine(folder, "copy.unity3d");
        FavorVideoResourceManager.Instance.RegisterOrUpdateRecord(Tag, Tag + ".unity3d", null, null, null,
            FileToCRC32.GetFileCRC32(source), new FileInfo(source).Length);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        runtime?.Dispose();
        UpdateConfigs.PersistentDataPath = "";
        Directory.Delete(folder, recursive: true);
    }

    // A new download: no copy, nothing loaded, and a new write time so no CRC is remembered.
    [IterationSetup(Targets = [nameof(FirstPlay), nameof(MakeCopy)])]
    public void ForgetPlays()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        if (Directory.Exists(FavorVideoResourceManager.CacheFolderPath))
            Directory.Delete(FavorVideoResourceManager.CacheFolderPath, recursive: true);
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow);
    }

    long readBefore;

    [IterationSetup(Target = nameof(SecondPlay))]
    public void PlayOnce()
    {
        FirstPlay();
        readBefore = BytesReadByProcess();
    }

    // What the second play read from files (and pipes), printed with the run: the index is read once per process, so nothing.
    [IterationCleanup(Target = nameof(SecondPlay))]
    public void ReportReads() => Console.WriteLine($"// second play read {BytesReadByProcess() - readBefore} bytes");

    static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    static long BytesReadByProcess() =>
        File.ReadLines("/proc/self/io").Where(l => l.StartsWith("rchar:", StringComparison.Ordinal)).Select(l => long.Parse(l[6..])).Single();

    [Benchmark(Baseline = true)]
    public void FileCopy() => File.Copy(source, copyTarget, overwrite: true);

    [Benchmark]
    public bool MakeCopy() => UnityFsUncompress.TryEnsureUncompressedCopy(source, FavorVideoResourceManager.CacheFolderPath, out _);

    [Benchmark]
    public StoryConfig? FirstPlay() =>
        FavorVideoResourceManager.Instance.TryLoadStoryConfigFromLocalBundle(Tag, out var config, out _) ? config : throw new InvalidOperationException("no story");

    [Benchmark]
    public StoryConfig? SecondPlay() => FirstPlay();
}
