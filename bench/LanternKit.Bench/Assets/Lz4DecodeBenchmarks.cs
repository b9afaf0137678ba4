/*
 * Compares two LZ4 decoders on identical input. Setup compresses 16 slices of generated content
 * into separate blocks, and both benchmarks decode them in turn into one shared output buffer,
 * each block overwriting the last. OperationsPerInvoke divides the time by 16, so results are per
 * block.
 */
using BenchmarkDotNet.Attributes;
using K4os.Compression.LZ4;
using LanternKit.Engine.Assets.Archive;

namespace LanternKit.Bench.Assets;

/// <summary>The archive LZ4 block decoder (used by the reader and the story-video rewrite) against K4os's on 128 KiB LZ4HC blocks (MB/s = 0.131 / mean in ms × 1000).</summary>
[MemoryDiagnoser]
public class Lz4DecodeBenchmarks
{
    const int BlockSize = 128 * 1024;
    const int Blocks = 16;

    readonly byte[][] encoded = new byte[Blocks][];
    readonly byte[] output = new byte[BlockSize];

    [GlobalSetup]
    public void Setup()
    {
        byte[] content = BundleContent.Create(Blocks * BlockSize, 7);
        for (int i = 0; i < Blocks; i++)
        {
            var buffer = new byte[LZ4Codec.MaximumOutputSize(BlockSize)];
            // The buffer has the worst-case size because Encode returns a negative length when the
            // target is too small.
            int length = LZ4Codec.Encode(content.AsSpan(i * BlockSize, BlockSize), buffer, LZ4Level.L09_HC);
            encoded[i] = buffer[..length];
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Blocks)]
    public int K4os()
    {
        int total = 0;
        foreach (byte[] block in encoded)
            total += LZ4Codec.Decode(block, output);
        return total;
    }

    [Benchmark(OperationsPerInvoke = Blocks)]
    public int Lz4BlockCodec_Decode()
    {
        int decoded = 0;
        foreach (byte[] block in encoded)
            decoded += Lz4BlockCodec.Decode(block, 0, block.Length, output, BlockSize) ? 1 : 0;
        // Counts blocks that decoded, 16 when all succeed, whereas the baseline returns total
        // bytes, 2,097,152.
        return decoded;
    }
}
