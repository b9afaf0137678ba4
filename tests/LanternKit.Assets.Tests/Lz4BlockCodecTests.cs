using K4os.Compression.LZ4;
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets.Archive;

namespace LanternKit.Assets.Tests;

public sealed class Lz4BlockCodecTests
{
    static bool Decode(byte[] block, int dstLen) => Lz4BlockCodec.Decode(block, 0, block.Length, new byte[Math.Max(dstLen, 1)], dstLen);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(15, 2)]
    [InlineData(64, 3)]
    [InlineData(4096, 4)]
    [InlineData(131072, 5)]
    [InlineData(300_000, 6)]
    public void Decodes_what_the_reference_encoder_writes(int length, int seed)
    {
        foreach (byte[] content in new[] { SampleContent.Text(length, seed), SampleContent.Binary(length, seed), SampleContent.Random(length, seed), new byte[length] })
        {
            foreach (var level in new[] { LZ4Level.L00_FAST, LZ4Level.L09_HC, LZ4Level.L12_MAX })
            {
                var encoded = new byte[LZ4Codec.MaximumOutputSize(length) + 7];
                int encodedLength = LZ4Codec.Encode(content, 0, length, encoded, 7, encoded.Length - 7, level);
                var decoded = new byte[length + 10];
                Assert.True(Lz4BlockCodec.Decode(encoded, 7, encodedLength, decoded, length));
                Assert.Equal(content, decoded[..length]);
                if (length > 0)
                {
                    Assert.False(Lz4BlockCodec.Decode(encoded, 7, encodedLength, decoded, length - 1));
                    Assert.False(Lz4BlockCodec.Decode(encoded, 7, encodedLength, decoded, length + 1));
                    Assert.False(Lz4BlockCodec.Decode(encoded, 7, encodedLength - 1, decoded, length));
                }
            }
        }
    }

    [Fact]
    public void A_lone_literal_run_fills_exactly_its_length()
    {
        byte[] block = [0x40, 1, 2, 3, 4];
        var output = new byte[4];
        Assert.True(Lz4BlockCodec.Decode(block, 0, block.Length, output, 4));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, output);
        Assert.False(Decode(block, 5));
        Assert.False(Decode(block, 3));
    }

    [Fact]
    public void Overlapping_matches_repeat_their_pattern()
    {
        // Literals "ab", then a match of 4 + 6 = 10 bytes at offset 2, then a closing literal "z".
        byte[] block = [0x26, (byte)'a', (byte)'b', 2, 0, 0x10, (byte)'z'];
        var output = new byte[13];
        Assert.True(Lz4BlockCodec.Decode(block, 0, block.Length, output, 13));
        Assert.Equal("ababababababz", System.Text.Encoding.ASCII.GetString(output));

        // Offset 1 with a long extended match: a run of one byte.
        byte[] run = [0x1F, (byte)'x', 1, 0, 255, 10, 0x10, (byte)'y'];
        var runOutput = new byte[1 + 4 + 15 + 255 + 10 + 1];
        Assert.True(Lz4BlockCodec.Decode(run, 0, run.Length, runOutput, runOutput.Length));
        Assert.All(runOutput[..^1], b => Assert.Equal((byte)'x', b));
        Assert.Equal((byte)'y', runOutput[^1]);
    }

    public static TheoryData<string, byte[], int> Damaged => new()
    {
        { "empty input, output expected", [], 1 },
        { "offset of 0", [0x10, (byte)'a', 0, 0, 0x10, (byte)'z'], 6 },
        { "offset past the output so far", [0x10, (byte)'a', 2, 0, 0x10, (byte)'z'], 6 },
        { "one byte left for the offset", [0x10, (byte)'a', 1], 5 },
        { "input ends after a match", [0x10, (byte)'a', 1, 0], 5 },
        { "literal run past the input", [0x50, 1, 2, 3], 5 },
        { "literal run past dstLen", [0x40, 1, 2, 3, 4], 3 },
        { "literal extension runs past the input", [0xF0, 255, 255], 600 },
        { "match extension runs past the input", [0x1F, (byte)'a', 1, 0, 255], 600 },
        { "match past dstLen", [0x1F, (byte)'a', 1, 0, 0, 0x10, (byte)'z'], 10 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_blocks_answer_false(string why, byte[] block, int dstLen)
    {
        Assert.False(Lz4BlockCodec.Decode(block, 0, block.Length, new byte[dstLen], dstLen), why);
    }

    [Fact]
    public void Empty_input_is_valid_only_for_empty_output()
    {
        Assert.True(Lz4BlockCodec.Decode([], 0, 0, [], 0));
        Assert.False(Lz4BlockCodec.Decode([], 0, 0, new byte[1], 1));
    }

    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(0, 6, 4)]
    [InlineData(1, 5, 4)]
    [InlineData(0, -1, 4)]
    [InlineData(0, 5, -1)]
    [InlineData(0, 5, 9)]
    public void Ranges_outside_the_arrays_answer_false(int srcOff, int srcLen, int dstLen)
    {
        byte[] block = [0x40, 1, 2, 3, 4];
        Assert.False(Lz4BlockCodec.Decode(block, srcOff, srcLen, new byte[8], dstLen));
        Assert.False(Lz4BlockCodec.Decode(null!, 0, 0, new byte[8], 0));
    }

    [Fact]
    public void Random_input_never_throws()
    {
        var random = new Random(77);
        var output = new byte[4096];
        for (int i = 0; i < 20_000; i++)
        {
            var block = new byte[random.Next(1, 64)];
            random.NextBytes(block);
            Lz4BlockCodec.Decode(block, 0, block.Length, output, random.Next(output.Length + 1));
        }
    }
}
