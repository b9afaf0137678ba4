/*
 * Measures opening a bundle from disk and loading one asset from a bundle that stays open. Setup
 * writes the bundle to a fresh temp folder, then opens it once for the load benchmark; the open
 * benchmark reopens the same path with the same readers.
 */
using BenchmarkDotNet.Attributes;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Host.Boot;

namespace LanternKit.Bench.Assets;

/// <summary>Opening a bundle of 1,000 assets with its catalog, and loading one small asset from an open bundle.</summary>
[MemoryDiagnoser]
public class BundleOpenBenchmarks
{
    const int AssetCount = 1000;

    string folder = "";
    string path = "";
    AssetReaders readers = null!;
    BundleContents open = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "lanternkit-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        byte[] content = BundleContent.Create(AssetCount * 2048, 5);
        var writer = new BundleWriter(new ArchiveWriterOptions { PrefixLength = 128 });
        for (int i = 0; i < AssetCount; i++)
            writer.AddAsset($"Logic%Module{i}%64", "text", content.AsMemory(i * 2048, 2048));
        path = Path.Combine(folder, "lua.unity3d");
        writer.WriteToFile(path);
        readers = HostComponents.CreateReaders();
        // The 128 must equal the writer's PrefixLength.
        open = BundleContents.Open(path, 128, readers);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        open.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int OpenWithCatalog()
    {
        using var bundle = BundleContents.Open(path, 128, readers);
        return bundle.Catalog.Entries.Count;
    }

    // Alternating between assets far apart makes every load decode its block, not hit the one-block cache.
    int next;

    [Benchmark]
    public int LoadSmallAsset()
    {
        // 517 and 1000 share no factor, so the index visits all 1000 assets before repeating: 517,
        // 34, 551, 68.
        next = (next + 517) % AssetCount;
        return open.LoadAsset<TextAsset>($"Logic%Module{next}%64")!.Bytes.Length;
    }
}
