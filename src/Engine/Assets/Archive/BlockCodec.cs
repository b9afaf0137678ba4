using K4os.Compression.LZ4;
using SharpCompress.Compressors.LZMA;

namespace LanternKit.Engine.Assets.Archive;

/// <summary>Encodes and decodes the stored bytes of blocks and of the blocks info for each compression code.</summary>
internal static class BlockCodec
{
    // An LZ4 sequence can stand for at most about 255 output bytes per input byte; LZMA reaches a few
    // thousand on runs of one value. Claimed sizes beyond these cannot be honest and are refused before
    // any buffer is allocated for them.
    const long Lz4MaxRatio = 256;
    const long LzmaMaxRatio = 16_384;
    const int LzmaPropertiesLength = 5;

    /// <summary>Whether <paramref name="uncompressedSize"/> can come out of <paramref name="storedSize"/> bytes of this compression.</summary>
    public static bool IsPlausible(ArchiveCompression compression, long storedSize, long uncompressedSize) => compression switch
    {
        ArchiveCompression.None => uncompressedSize <= storedSize,
        ArchiveCompression.Lz4 or ArchiveCompression.Lz4HC =>
            uncompressedSize <= storedSize * Lz4MaxRatio + 16 && storedSize <= MaxExpandedLength(uncompressedSize),
        ArchiveCompression.Lzma =>
            storedSize >= LzmaPropertiesLength && uncompressedSize <= storedSize * LzmaMaxRatio + 4096
            && storedSize <= MaxExpandedLength(uncompressedSize),
        _ => false,
    };

    // Incompressible input grows a little under either codec; more than this is not an encoder's output.
    static long MaxExpandedLength(long uncompressedSize) => uncompressedSize + uncompressedSize / 2 + 1024;

    public static bool IsKnown(ArchiveCompression compression) => compression is >= ArchiveCompression.None and <= ArchiveCompression.Lz4HC;

    /// <summary>Decodes stored bytes into exactly <paramref name="output"/>.Length bytes; false when they do not decode to that.</summary>
    public static bool TryDecode(ArchiveCompression compression, ReadOnlySpan<byte> stored, Span<byte> output)
    {
        switch (compression)
        {
            case ArchiveCompression.None:
                if (stored.Length < output.Length)
                    return false;
                stored[..output.Length].CopyTo(output);
                return true;
            case ArchiveCompression.Lz4:
            case ArchiveCompression.Lz4HC:
                return Lz4BlockCodec.Decode(stored, output);
            case ArchiveCompression.Lzma:
                return TryDecodeLzma(stored, output);
            default:
                return false;
        }
    }

    static bool TryDecodeLzma(ReadOnlySpan<byte> stored, Span<byte> output)
    {
        if (stored.Length < LzmaPropertiesLength)
            return false;
        try
        {
            byte[] properties = stored[..LzmaPropertiesLength].ToArray();
            using var input = new MemoryStream(stored[LzmaPropertiesLength..].ToArray(), writable: false);
            using var decoder = LzmaStream.Create(properties, input, input.Length, output.Length, leaveOpen: false);
            int filled = decoder.ReadAtLeast(output, output.Length, throwOnEndOfStream: false);
            return filled == output.Length;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The LZMA library reports damaged streams with assorted exception types.
            return false;
        }
    }

    /// <summary>Encodes <paramref name="input"/> and returns the stored bytes; LZ4 output that does not shrink is the caller's to replace.</summary>
    public static byte[] Encode(ArchiveCompression compression, ReadOnlySpan<byte> input)
    {
        switch (compression)
        {
            case ArchiveCompression.None:
                return input.ToArray();
            case ArchiveCompression.Lz4:
            case ArchiveCompression.Lz4HC:
                var buffer = new byte[LZ4Codec.MaximumOutputSize(input.Length)];
                var level = compression == ArchiveCompression.Lz4HC ? LZ4Level.L09_HC : LZ4Level.L00_FAST;
                int length = LZ4Codec.Encode(input, buffer, level);
                return buffer.AsSpan(0, length).ToArray();
            case ArchiveCompression.Lzma:
                using (var output = new MemoryStream())
                {
                    byte[] properties;
                    using (var encoder = LzmaStream.Create(new LzmaEncoderProperties(eos: false, dictionary: 1 << 21), false, output))
                    {
                        encoder.Write(input);
                        properties = encoder.Properties;
                    }
                    return [.. properties, .. output.ToArray()];
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(compression), compression, "unknown compression");
        }
    }
}
