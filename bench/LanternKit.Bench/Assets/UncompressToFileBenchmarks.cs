/*
 * Times the uncompressed rewrite of a large bundle against a plain file copy. Setup puts the same
 * generated content on disk twice, once inside an LZ4HC archive and once raw, and both benchmarks
 * write to the same output path. Everything lives in one temp folder that cleanup removes.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Core;
using LanternKit.Host.Story;

namespace LanternKit.Bench.Assets;

/// <summary>Rewriting a 200 MiB LZ4HC bundle into an uncompressed copy, against a plain copy of a file of the copy's size on the same disk.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class UncompressToFileBenchmarks
{
    /// <summary>
    /// 200 &lt;&lt; 20 is 209,715,200 bytes, held in memory as one array during setup.
    /// </summary>
    const int Size = 200 << 20;

    string folder = "";
    string bundle = "";
    string plain = "";
    string output = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "lanternkit-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        byte[] content = BundleContent.Create(Size, 11);
        var writer = new ArchiveWriter(new ArchiveWriterOptions { PrefixLength = 128, Compression = ArchiveCompression.Lz4HC });
        writer.AddNode("video/clip.mp4", content);
        bundle = Path.Combine(folder, "story.unity3d");
        writer.WriteToFile(bundle);
        plain = Path.Combine(folder, "plain.bin");
        // Raw content without the archive's prefix and headers, so its size only approximates that
        // of the rewritten bundle.
        File.WriteAllBytes(plain, content);
        output = Path.Combine(folder, "out.unity3d");
        EngineLog.SetSinks();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Overwriting is required: the output exists after the first run, and File.Copy would
    /// otherwise throw.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void FileCopy() => File.Copy(plain, output, overwrite: true);

    [Benchmark]
    public bool UncompressToFile() => UnityFsUncompress.UncompressToFile(bundle, output);
}
