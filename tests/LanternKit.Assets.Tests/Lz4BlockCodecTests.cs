/*
 * Checks Lz4BlockCodec.Decode, which takes a source array with offset and length, a destination
 * and the exact number of bytes expected, and answers true only when the block yields just that
 * many. Blocks come from three places: the K4os encoder, sequences assembled by hand, and random
 * bytes. Sequence and AddExtension build the hand-made ones from the token layout of the LZ4 block
 * format. Malformed input and bad ranges must give false, not an exception or a write past the
 * expected length.
 */
using K4os.Compression.LZ4;
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets.Archive;

namespace LanternKit.Assets.Tests;

public sealed class Lz4BlockCodecTests
{
    /// <summary>
    /// The lengths run from nothing, past the 15 where a literal count needs extension bytes, to
    /// sizes beyond the 65535 that a two-byte match offset can reach.
    /// </summary>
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
        // An array of zeros is one long run, which favours matches that overlap their own output,
        // while random content leaves little to match.
        foreach (byte[] content in new[] { SampleContent.Text(length, seed), SampleContent.Binary(length, seed), SampleContent.Random(length, seed), new byte[length] })
        {
            foreach (var level in new[] { LZ4Level.L00_FAST, LZ4Level.L09_HC, LZ4Level.L12_MAX })
            {
                // The block starts 7 bytes into the array, so a decoder that ignored its source
                // offset would fail.
                var encoded = new byte[LZ4Codec.MaximumOutputSize(length) + 7];
                int encodedLength = LZ4Codec.Encode(content, 0, length, encoded, 7, encoded.Length - 7, level);
                // The spare bytes keep length + 1 inside the array, so the false expected below
                // comes from the length mismatch and not from the array's bounds.
                var decoded = new byte[length + 10];
                Assert.True(Lz4BlockCodec.Decode(encoded, 7, encodedLength, decoded, length));
                Assert.Equal(content, decoded[..length]);
                // With a length of 0, length - 1 would be negative, a case
                // Ranges_outside_the_arrays_answer_false covers.
                if (length > 0)
                {
                    Assert.False(Lz4BlockCodec.Decode(encoded, 7, encodedLength, decoded, length - 1));
                    Assert.False(Lz4BlockCodec.Decode(encoded, 7, encodedLength, decoded, length + 1));
                    Assert.False(Lz4BlockCodec.Decode(encoded, 7, encodedLength - 1, decoded, length));
                }
            }
        }
    }

    static byte[] Ascii(string text) => System.Text.Encoding.ASCII.GetBytes(text);

    static byte[] Repeat(string text, int count) => Ascii(string.Concat(Enumerable.Repeat(text, count)));

    // One sequence: a token, the length extensions, the literals and (unless it is the last) the match offset.
    static byte[] Sequence(byte[] literals, int offset = 0, int match = 0)
    {
        var bytes = new List<byte>();
        // A nibble holds at most 15, and 15 means that extension bytes follow.
        int literalNibble = Math.Min(literals.Length, 15);
        // Matches are at least 4 long and stored less that 4. An offset of 0 marks the last
        // sequence, which has no match. Sequence(Digits, 10, 30) has 10 literals and a stored
        // match of 26, so the nibbles are 10 and 15 and the token is 0xAF.
        int matchNibble = offset == 0 ? 0 : Math.Min(match - 4, 15);
        bytes.Add((byte)(literalNibble << 4 | matchNibble));
        AddExtension(bytes, literals.Length, literalNibble);
        bytes.AddRange(literals);
        if (offset == 0)
            return [.. bytes];
        // The offset is written low byte first, so 10 becomes 10, 0.
        bytes.Add((byte)offset);
        bytes.Add((byte)(offset >> 8));
        AddExtension(bytes, match - 4, matchNibble);
        return [.. bytes];
    }

    static void AddExtension(List<byte> bytes, int length, int nibble)
    {
        // A nibble below 15 already gives the full length, so nothing may follow it.
        if (nibble < 15)
            return;
        // Each 255 tells the reader to go on, and the first smaller byte ends the count. A length
        // of 26 gives the single byte 11, and 270 gives 255, 0: the closing byte is needed even
        // when it is zero.
        for (length -= 15; length >= 255; length -= 255)
            bytes.Add(255);
        bytes.Add((byte)length);
    }

    static readonly byte[] Digits = Ascii("0123456789");
    static readonly byte[] Tail = Ascii("the closing literal run");
    /// <summary>
    /// Ends in "w", which is what a match at offset 1 repeats in the expected output.
    /// </summary>
    static readonly byte[] Forty = Ascii("forty bytes of literals, long enough now");

    /// <summary>Hand-made blocks: the output they decode to, or null where the decoder must answer false.</summary>
    public static TheoryData<string, byte[], int, byte[]?> Blocks => new()
    {
        { "a lone literal run of 4", [0x40, 1, 2, 3, 4], 4, [1, 2, 3, 4] },
        { "a lone literal run, dstLen one more", [0x40, 1, 2, 3, 4], 5, null },
        { "a lone literal run, dstLen one less", [0x40, 1, 2, 3, 4], 3, null },
        { "overlapping match at offset 2 repeats its pattern", [0x26, (byte)'a', (byte)'b', 2, 0, 0x10, (byte)'z'], 13, Ascii("ababababababz") },
        { "offset 1 with a long extended match is a run", [0x1F, (byte)'x', 1, 0, 255, 10, 0x10, (byte)'y'], 286, [.. Repeat("x", 285), (byte)'y'] },
        { "offset 10, match 30, room after it", [.. Sequence(Digits, 10, 30), .. Sequence(Tail)], 63, [.. Repeat("0123456789", 4), .. Tail] },
        { "offset 20, match 40, room after it", [.. Sequence([.. Digits, .. Digits], 20, 40), .. Sequence(Tail)], 83, [.. Repeat("0123456789", 6), .. Tail] },
        { "offset 10, match 30, ending the output but for one byte", [.. Sequence(Digits, 10, 30), .. Sequence(Ascii("!"))], 41, [.. Repeat("0123456789", 4), (byte)'!'] },
        { "literal runs of 40 with room after the first", [.. Sequence(Forty, 1, 4), .. Sequence(Forty)], 84, [.. Forty, .. Repeat("w", 4), .. Forty] },
        { "empty input, empty output", [], 0, [] },
        { "empty input, output expected", [], 1, null },
        { "offset of 0", [0x10, (byte)'a', 0, 0, 0x10, (byte)'z'], 6, null },
        { "offset past the output so far", [0x10, (byte)'a', 2, 0, 0x10, (byte)'z'], 6, null },
        { "one byte left for the offset", [0x10, (byte)'a', 1], 5, null },
        { "input ends after a match", [0x10, (byte)'a', 1, 0], 5, null },
        { "literal run past the input", [0x50, 1, 2, 3], 5, null },
        { "literal run past dstLen", [0x40, 1, 2, 3, 4], 3, null },
        { "literal extension runs past the input", [0xF0, 255, 255], 600, null },
        { "match extension runs past the input", [0x1F, (byte)'a', 1, 0, 255], 600, null },
        { "match past dstLen", [0x1F, (byte)'a', 1, 0, 0, 0x10, (byte)'z'], 10, null },
    };

    /// <summary>
    /// Two rows worked through: 0x26 is 2 literals and a match of 6 + 4 = 10, and with the final
    /// "z" that makes 13 bytes. 0x1F with extension bytes 255 and 10 is 1 literal and a match of 15
    /// + 255 + 10 + 4 = 284, and with the final "y" that makes 286.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blocks))]
    public void Hand_made_blocks_decode_to_exactly_their_output_or_answer_false(string why, byte[] block, int dstLen, byte[]? expected)
    {
        // Room past dstLen, so a run copied in chunks cannot hide a write beyond it.
        var output = new byte[dstLen + 64];
        Array.Fill(output, (byte)0xEE);
        bool decoded = Lz4BlockCodec.Decode(block, 0, block.Length, output, dstLen);

        // "is not null" binds tighter than ==, so this compares the answer with whether an output
        // is expected.
        Assert.True(decoded == expected is not null, why);
        if (expected is not null)
            Assert.Equal(expected, output[..dstLen]);
        // Also holds for refused blocks: a decoder may give up midway but must not have written
        // past dstLen.
        Assert.All(output[dstLen..], b => Assert.Equal(0xEE, b));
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
        // A valid block of 4 literals, so only the range can be the cause of a false answer.
        byte[] block = [0x40, 1, 2, 3, 4];
        Assert.False(Lz4BlockCodec.Decode(block, srcOff, srcLen, new byte[8], dstLen));
        Assert.False(Lz4BlockCodec.Decode(null!, 0, 0, new byte[8], 0));
    }

    [Fact]
    public void Random_input_never_throws()
    {
        // The fixed seed makes a failing block come up again on the next run.
        var random = new Random(77);
        var output = new byte[4096];
        for (int i = 0; i < 20_000; i++)
        {
            var block = new byte[random.Next(1, 64)];
            random.NextBytes(block);
            // The answer is ignored, because random bytes may happen to form a valid block. The
            // upper bound of Next is exclusive, hence the + 1 to include the full output size.
            Lz4BlockCodec.Decode(block, 0, block.Length, output, random.Next(output.Length + 1));
        }
    }
}
