using System.Buffers;
using System.Buffers.Binary;

namespace LanternKit.Engine.Assets.Archive;

/// <summary>The uncompressed blocks info: data hash, block table and node table.</summary>
internal sealed class BlocksInfo(byte[] hash, ArchiveBlock[] blocks, ArchiveNode[] nodes, byte[]? nodeTable = null)
{
    public byte[] Hash { get; } = hash;

    /// <summary>Blocks with their sizes and flags; offsets are filled in by the reader once it knows where the data starts.</summary>
    public ArchiveBlock[] Blocks { get; } = blocks;

    public ArchiveNode[] Nodes { get; } = nodes;

    /// <summary>The node entries as stored (after their count), so a rewrite can carry them byte for byte; empty when built, not parsed.</summary>
    public byte[] NodeTable { get; } = nodeTable ?? [];

    const int BlockEntryLength = 10;
    const int MinNodeEntryLength = 21;

    public static BlocksInfo Parse(ReadOnlySpan<byte> bytes)
    {
        var reader = new BigEndianSpanReader(bytes, "blocks info");
        byte[] hash = reader.ReadBytes(ArchiveFormat.HashLength).ToArray();

        int blockCount = ReadCount(ref reader, "block", BlockEntryLength, ArchiveFault.TooManyBlocks);
        var blocks = new ArchiveBlock[blockCount];
        for (int i = 0; i < blockCount; i++)
        {
            uint uncompressed = reader.ReadUInt32();
            uint compressed = reader.ReadUInt32();
            ushort flags = reader.ReadUInt16();
            blocks[i] = new ArchiveBlock(uncompressed, compressed, flags, 0, 0);
        }

        int nodeCount = ReadCount(ref reader, "node", MinNodeEntryLength, ArchiveFault.TooManyNodes);
        int nodeTableStart = reader.Position;
        var nodes = new ArchiveNode[nodeCount];
        for (int i = 0; i < nodeCount; i++)
        {
            long offset = reader.ReadInt64();
            long size = reader.ReadInt64();
            uint flags = reader.ReadUInt32();
            nodes[i] = new ArchiveNode(offset, size, flags, reader.ReadCString());
        }
        return new BlocksInfo(hash, blocks, nodes, bytes[nodeTableStart..reader.Position].ToArray());
    }

    // Counts are checked against the format limit and against the bytes left, so a hostile count
    // cannot make the table allocation larger than the blocks info itself.
    static int ReadCount(ref BigEndianSpanReader reader, string what, int minEntryLength, ArchiveFault tooMany)
    {
        uint count = reader.ReadUInt32();
        if (count > ArchiveFormat.MaxEntryCount)
            throw new ArchiveFormatException(tooMany, $"blocks info lists {count} {what}s (limit {ArchiveFormat.MaxEntryCount})", count);
        if ((long)count * minEntryLength > reader.Remaining)
            throw new ArchiveFormatException(ArchiveFault.Truncated, $"blocks info truncated: {count} {what}s do not fit in {reader.Remaining} bytes", (long)count * minEntryLength);
        return (int)count;
    }

    public byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        buffer.Write(Hash);
        WriteUInt32(buffer, (uint)Blocks.Length);
        foreach (var block in Blocks)
        {
            WriteUInt32(buffer, block.UncompressedSize);
            WriteUInt32(buffer, block.CompressedSize);
            BinaryPrimitives.WriteUInt16BigEndian(buffer.GetSpan(2), block.Flags);
            buffer.Advance(2);
        }
        WriteUInt32(buffer, (uint)Nodes.Length);
        foreach (var node in Nodes)
        {
            BinaryPrimitives.WriteInt64BigEndian(buffer.GetSpan(8), node.Offset);
            buffer.Advance(8);
            BinaryPrimitives.WriteInt64BigEndian(buffer.GetSpan(8), node.Size);
            buffer.Advance(8);
            WriteUInt32(buffer, node.Flags);
            WriteCString(buffer, node.Path);
        }
        return buffer.WrittenSpan.ToArray();
    }

    internal static void WriteUInt32(ArrayBufferWriter<byte> buffer, uint value)
    {
        BinaryPrimitives.WriteUInt32BigEndian(buffer.GetSpan(4), value);
        buffer.Advance(4);
    }

    internal static void WriteCString(ArrayBufferWriter<byte> buffer, string value)
    {
        buffer.Write(ArchiveFormat.Utf8.GetBytes(value));
        buffer.Write([(byte)0]);
    }
}
