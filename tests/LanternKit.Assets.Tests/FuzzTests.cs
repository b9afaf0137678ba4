/*
 * Feeds damaged data to the archive reader, the LZ4 block decoder and the uncompressed-copy
 * rewrite, and fails on any outcome other than the permitted ones. ArchiveSeeds supplies valid
 * archives in several layouts, Mutate damages a copy, and each test runs the result through its
 * target and counts or compares the answers. The two archive tests first check the undamaged
 * seeds, so that a later refusal can be put down to the damage. Every test has its own fixed
 * random seed, which makes a failing input come up again on the next run with the same number of
 * inputs.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using K4os.Compression.LZ4;
using LanternKit.Assets.Tests.Support;
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Core;
using Xunit.Abstractions;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.Assets.Tests;

/// <summary>
/// Mutation fuzzing of the archive reader, the LZ4 block decoder and the uncompressed-copy rewrite: every damaged
/// input must end in the documented failure. ./test runs a short pass; set LANTERNKIT_FUZZ_INPUTS for a long one.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// An unset or non-numeric variable gives 4000. The number has to be large enough for both
    /// outcomes to occur, because two tests assert that some inputs succeed and some are refused.
    /// </summary>
    static readonly int Inputs = int.TryParse(Environment.GetEnvironmentVariable("LANTERNKIT_FUZZ_INPUTS"), out int n) ? n : 4000;

    /// <summary>
    /// Edge values for sizes, counts and offsets, around the limits of signed and unsigned types.
    /// The single-byte edit keeps only the low byte, so 0xFFFF acts as 0xFF there.
    /// </summary>
    static readonly uint[] InterestingWords = [0, 1, 0x7F, 0x80, 0xFF, 0xFFFF, 100_000, 100_001, 0x4000_0000, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF];

    /// <summary>An undamaged archive, the prefix and compression it is written with, and what its nodes hold.</summary>
    sealed record Seed(byte[] Bytes, int Prefix, ArchiveCompression Compression, (string Path, byte[] Content)[] Nodes);

    /// <summary>
    /// Keeps the nodes next to the archive made from them, so that later reads can be compared with
    /// the input and not with another read.
    /// </summary>
    static Seed Make(ArchiveWriterOptions options, params (string Path, byte[] Content)[] nodes) =>
        new(ArchiveBytes.Write(options, nodes), options.PrefixLength, options.Compression, nodes);

    /// <summary>
    /// The layouts send the reader down different paths: with and without a prefix, block info at
    /// the end, padding before the data, an empty node, and LZMA. Small block sizes let a node run
    /// across several blocks.
    /// </summary>
    static Seed[] ArchiveSeeds() =>
    [
        Make(new ArchiveWriterOptions { Compression = ArchiveCompression.None, PrefixLength = 128 }, ("a", SampleContent.Text(6000, 1)), ("b", SampleContent.Text(100, 2))),
        Make(new ArchiveWriterOptions { PrefixLength = 128, BlockSize = 512 }, ("catalog.json", SampleContent.Text(900, 1)), ("b", SampleContent.Binary(1500, 2))),
        Make(new ArchiveWriterOptions { BlockSize = 512, BlocksInfoAtTheEnd = true }, ("a", SampleContent.Text(2000, 4))),
        Make(new ArchiveWriterOptions { BlockSize = 512, PadBeforeData = true }, ("a", SampleContent.Binary(2000, 5)), ("b", [])),
        Make(new ArchiveWriterOptions { Compression = ArchiveCompression.Lzma, BlockSize = 700 }, ("a", SampleContent.Text(1500, 6))),
    ];

    /// <summary>
    /// ToArray reads all nodes at once. A lazy sequence would be read after the archive is
    /// disposed, and its errors would escape the catch in TryContents.
    /// </summary>
    static (string Path, byte[] Content)[] Contents(ArchiveReader archive) => archive.Nodes.Select(n => (n.Path, archive.ReadNode(n))).ToArray();

    static void AssertSameNodes((string Path, byte[] Content)[] expected, (string Path, byte[] Content)[] actual)
    {
        // Comparing the paths first also proves that both arrays have the same length, which the
        // indexing below depends on.
        Assert.Equal(expected.Select(n => n.Path), actual.Select(n => n.Path));
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i].Content.AsSpan().SequenceEqual(actual[i].Content), $"node {expected[i].Path} differs");
    }

    /// <summary>
    /// Makes one to three edits on a clone, so the shared seed stays intact. The result can still
    /// equal the seed, for instance when a cut keeps the full length, so a successful read is no
    /// failure.
    /// </summary>
    static byte[] Mutate(byte[] seed, Random random)
    {
        byte[] bytes = (byte[])seed.Clone();
        for (int edits = random.Next(1, 4); edits > 0; edits--)
        {
            switch (random.Next(4))
            {
                case 0:
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[random.Next(bytes.Length)] = (byte)InterestingWords[random.Next(InterestingWords.Length)];
                    break;
                // Start positions run from 0 to Length - 4, so the four bytes fit: with 10 bytes
                // the last start is 6. Shorter input fails the guard and goes to the truncation
                // below.
                case 2 when bytes.Length >= 4:
                    BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(random.Next(bytes.Length - 3)), InterestingWords[random.Next(InterestingWords.Length)]);
                    break;
                default:
                    bytes = bytes[..random.Next(bytes.Length + 1)];
                    // An empty array has no byte to edit, and another round would index out of
                    // range.
                    if (bytes.Length == 0)
                        return bytes;
                    break;
            }
        }
        return bytes;
    }

    [Fact]
    public void Archive_reader_and_bundle_catalog_fail_only_with_format_errors()
    {
        var seeds = ArchiveSeeds();
        var readers = HostComponents.CreateReaders();
        foreach (var seed in seeds)
        {
            using var archive = ArchiveReader.Open(seed.Bytes, seed.Prefix);
            AssertSameNodes(seed.Nodes, Contents(archive));
        }

        var random = new Random(1);
        var stopwatch = Stopwatch.StartNew();
        int read = 0, refused = 0;
        for (int i = 0; i < Inputs; i++)
        {
            // Taking the seeds in turn gives each layout an equal share of the inputs.
            var seed = seeds[i % seeds.Length];
            byte[] bytes = Mutate(seed.Bytes, random);
            try
            {
                using var archive = ArchiveReader.Open(bytes, seed.Prefix);
                // Opening an archive does not prove that its data can be read, so every node is
                // read to reach the block decoding too.
                foreach (var node in archive.Nodes)
                    archive.ReadNode(node);
                // The second seed is the one written with this node, and its prefix is 128, hence
                // the constant. Its bytes go through the bundle catalog as well.
                if (archive.FindNode("catalog.json") != null)
                    BundleContents.Open(ArchiveReader.Open(bytes, 128), readers).Dispose();
                read++;
            }
            catch (ArchiveFormatException)
            {
                refused++;
            }
        }
        output.WriteLine($"archive reader: {Inputs} inputs in {stopwatch.ElapsedMilliseconds} ms, {read} read, {refused} refused");
        // Both answers come up, so the damage neither always lands in the payload nor always in the header.
        Assert.True(read > 0 && refused > 0, $"{read} read, {refused} refused");
    }

    [Fact]
    public void Lz4_block_decoder_agrees_with_the_plain_rules_on_damaged_blocks()
    {
        var random = new Random(2);
        byte[] content = SampleContent.Text(4096, 3);
        byte[] block = new byte[LZ4Codec.MaximumOutputSize(content.Length)];
        // The buffer has the worst-case size, and the slice cuts it down to the bytes that Encode
        // really wrote.
        block = block[..LZ4Codec.Encode(content, block, LZ4Level.L09_HC)];
        // The 64 spare bytes leave room to ask for more output than the block holds.
        byte[] decoded = new byte[content.Length + 64];
        byte[] expected = new byte[decoded.Length];
        var stopwatch = Stopwatch.StartNew();
        for (int i = 0; i < Inputs * 10; i++)
        {
            byte[] damaged = Mutate(block, random);
            // About one input in four asks for a random length from 0 to 4160; the rest ask for
            // the true 4096, so that damage inside the block is tested on its own as well.
            int dstLen = random.Next(4) == 0 ? random.Next(decoded.Length + 1) : content.Length;
            bool fast = Lz4BlockCodec.Decode(damaged, 0, damaged.Length, decoded, dstLen);
            // The plain decoder is the reference. Both have to accept or refuse alike, and the
            // decoded bytes are compared only after an acceptance.
            Assert.Equal(PlainLz4Decoder.Decode(damaged, expected, dstLen), fast);
            if (fast)
                Assert.True(decoded.AsSpan(0, dstLen).SequenceEqual(expected.AsSpan(0, dstLen)));
        }
        output.WriteLine($"LZ4 decoder: {Inputs * 10} inputs in {stopwatch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void Uncompressed_copy_rewrite_answers_false_end_of_stream_or_a_format_error()
    {
        using var folder = new TempFolder();
        string source = folder.File("fuzz.unity3d");
        string dest = folder.File("fuzz.out");
        var seeds = ArchiveSeeds();
        var random = new Random(3);
        var stopwatch = Stopwatch.StartNew();
        int rewritten = 0, refused = 0;
        // The log is shared by the whole process. It is silenced for the many expected failures
        // and gets its console sink back in the finally block, even when an assert throws.
        EngineLog.SetSinks();
        try
        {
            // Every undamaged archive is rewritten with its nodes intact, but for LZMA, which the rewrite refuses.
            foreach (var seed in seeds)
            {
                File.WriteAllBytes(source, seed.Bytes);
                bool lzma = seed.Compression == ArchiveCompression.Lzma;
                Assert.Equal(!lzma, UnityFsUncompress.UncompressToFile(source, dest));
                if (lzma)
                    continue;
                using var copy = ArchiveReader.Open(dest);
                AssertSameNodes(seed.Nodes, Contents(copy));
            }

            for (int i = 0; i < Inputs; i++)
            {
                var seed = seeds[i % seeds.Length];
                byte[] damaged = Mutate(seed.Bytes, random);
                // Source and destination are reused in each round, so the copy has to be read
                // before the next rewrite replaces it.
                File.WriteAllBytes(source, damaged);
                bool done;
                try
                {
                    done = UnityFsUncompress.UncompressToFile(source, dest);
                }
                catch (Exception e) when (e is EndOfStreamException or ArchiveFormatException)
                {
                    // Truncation is an end-of-stream error; damage the archive reader refuses (nodes outside the data) its format error.
                    done = false;
                }
                if (!done)
                {
                    refused++;
                    continue;
                }
                rewritten++;
                // Where the damaged source still reads, the copy holds the very same nodes.
                if (TryContents(damaged, seed.Prefix) is { } original)
                {
                    using var copy = ArchiveReader.Open(dest);
                    AssertSameNodes(original, Contents(copy));
                }
            }
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }
        output.WriteLine($"rewrite: {Inputs} inputs in {stopwatch.ElapsedMilliseconds} ms, {rewritten} rewritten, {refused} refused");
        // If either count were zero, the run would have tested only one half of the behaviour.
        Assert.True(rewritten > 0 && refused > 0, $"{rewritten} rewritten, {refused} refused");
    }

    /// <summary>
    /// Returns null for a format error alone, so an unexpected exception from the reader still
    /// fails the calling test.
    /// </summary>
    static (string Path, byte[] Content)[]? TryContents(byte[] bytes, int prefix)
    {
        try
        {
            using var archive = ArchiveReader.Open(bytes, prefix);
            return Contents(archive);
        }
        catch (ArchiveFormatException)
        {
            return null;
        }
    }
}
