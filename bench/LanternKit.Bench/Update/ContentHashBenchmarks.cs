using BenchmarkDotNet.Attributes;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Bench.Update;

/// <summary>
/// What verifying signed content costs: CRC-32 against SHA-256 of a 200-file update (48 MiB, 16–480 KiB a file,
/// read from the page cache), one file after another as the downloads finish, and the persistent scan's parallel hashing.
/// </summary>
[MemoryDiagnoser]
public class ContentHashBenchmarks
{
    const int FileCount = 200;

    string folder = "";
    string[] paths = [];
    List<ResourceFile> scanned = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("lanternkit-hash-bench-").FullName + "/";
        var random = new Random(3);
        paths = new string[FileCount];
        for (int i = 0; i < FileCount; i++)
        {
            var bytes = new byte[(16 + (i * 37 % 465)) * 1024];
            random.NextBytes(bytes);
            paths[i] = folder + $"lz4/file{i:D3}.unity3d";
            Directory.CreateDirectory(Path.GetDirectoryName(paths[i])!);
            File.WriteAllBytes(paths[i], bytes);
        }
        scanned = paths.Select(p => new ResourceFile(0, p[folder.Length..], "", 0)).ToList();
        AppConst.ApplyDeployment(new DeploymentSettings { ContentPublicKey = "configured" });
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int Crc32_each_file()
    {
        int total = 0;
        foreach (var path in paths)
            total += FileToCRC32.GetFileCRC32(path).Length;
        return total;
    }

    [Benchmark]
    public int Sha256_each_file()
    {
        int total = 0;
        foreach (var path in paths)
            total += FileToSHA256.GetFileSHA256(path).Length;
        return total;
    }

    [Benchmark]
    public int Sha256_persistent_scan_in_parallel()
    {
        ContentSigning.AddHashes(scanned, folder, _ => false);
        return scanned.Count;
    }
}
