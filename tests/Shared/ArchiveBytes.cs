using System.Buffers.Binary;
using LanternKit.Engine.Assets.Archive;

namespace LanternKit.Tests.Support;

/// <summary>Small archives made by the engine writer, and the positions of their fields for tests that damage them.</summary>
public static class ArchiveBytes
{
    /// <summary>Offset of the stored blocks-info size in an archive of the default writer options: after "UnityFS\0", the version, both engine strings and the total size.</summary>
    public const int StoredBlocksInfoSizeAt = 8 + 4 + 6 + 13 + 8;

    public static byte[] Write(ArchiveWriterOptions options, params (string Path, byte[] Content)[] nodes)
    {
        var writer = new ArchiveWriter(options);
        foreach (var (path, content) in nodes)
            writer.AddNode(path, content);
        using var output = new MemoryStream();
        writer.WriteTo(output);
        return output.ToArray();
    }

    /// <summary>An archive with uncompressed blocks info in place, so its fields can be edited directly.</summary>
    public static byte[] Plain(int prefix = 0, int blockSize = 4096) =>
        Write(new ArchiveWriterOptions { Compression = ArchiveCompression.None, PrefixLength = prefix, BlockSize = blockSize },
            ("a", SampleContent.Text(6000, 1)), ("b", SampleContent.Text(100, 2)));

    /// <summary>Where the blocks info of <see cref="Plain"/> starts (after the header and its padding).</summary>
    public static int BlocksInfoStart(byte[] archive, int prefix = 0)
    {
        using var reader = ArchiveReader.Open(archive, prefix);
        return (int)reader.BlocksInfoOffset;
    }

    public static void PutUInt32(byte[] bytes, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), value);

    public static void PutInt64(byte[] bytes, int at, long value) => BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(at), value);
}
