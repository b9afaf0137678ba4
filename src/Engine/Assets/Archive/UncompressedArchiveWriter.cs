using System.Buffers;
using System.Buffers.Binary;

namespace LanternKit.Engine.Assets.Archive;

/// <summary>
/// Writes an opened archive again with its blocks info and every block stored uncompressed, the blocks info in place
/// after the header, so a player can read the data straight from the file. One block is held in memory at a time.
/// </summary>
public sealed class UncompressedArchiveWriter
{
    // Dropped: the blocks info's compression and its place at the end; every other bit is carried over.
    const uint KeptHeaderFlags = 0xFFFFFF40;
    const ushort KeptBlockFlags = 0xFFC0;
    const int BlockEntryLength = 10;

    // The last fields of the stored header: total size, stored and uncompressed blocks-info sizes, flags.
    const int SizesAndFlagsLength = 8 + 4 + 4 + 4;

    readonly ArchiveReader archive;
    readonly byte[] header;
    readonly byte[] info;
    readonly long afterHeader;
    readonly long dataStart;

    /// <summary>Lays out the copy of <paramref name="archive"/>; nothing is written yet.</summary>
    public UncompressedArchiveWriter(ArchiveReader archive)
    {
        this.archive = archive;
        info = BuildBlocksInfo(archive);
        afterHeader = archive.StoredHeader.Length;
        if (archive.Header.PadsAfterHeader)
            afterHeader = ArchiveFormat.Align(afterHeader);
        dataStart = afterHeader + info.Length;
        if (archive.Header.PadsBeforeData)
            dataStart = ArchiveFormat.Align(dataStart);
        Length = dataStart + archive.DataSize;
        header = BuildHeader(archive, Length, (uint)info.Length);
    }

    /// <summary>The copy's length in bytes, known before it is written.</summary>
    public long Length { get; }

    /// <summary>
    /// Writes the copy to <paramref name="output"/> (padding aligns to positions counted from where writing starts).
    /// A block that does not decode, or an LZMA block when <paramref name="decodeLzma"/> is false, raises
    /// <see cref="ArchiveFormatException"/> (<see cref="ArchiveFault.BlockUndecodable"/>) once the blocks before it are written.
    /// </summary>
    public void WriteTo(Stream output, bool decodeLzma = true)
    {
        var layout = new ArchiveLayoutWriter(output);
        layout.Write(header);
        layout.WriteZeros(afterHeader - layout.Position);
        layout.Write(info);
        layout.WriteZeros(dataStart - layout.Position);
        WriteBlocks(archive, layout, decodeLzma);
    }

    // The stored header with the copy's sizes and flags; the strings are carried over byte for byte.
    static byte[] BuildHeader(ArchiveReader archive, long totalSize, uint infoSize)
    {
        byte[] header = (byte[])archive.StoredHeader.Clone();
        var fields = header.AsSpan(header.Length - SizesAndFlagsLength);
        BinaryPrimitives.WriteInt64BigEndian(fields, totalSize);
        BinaryPrimitives.WriteUInt32BigEndian(fields[8..], infoSize);
        BinaryPrimitives.WriteUInt32BigEndian(fields[12..], infoSize);
        BinaryPrimitives.WriteUInt32BigEndian(fields[16..], (uint)archive.Header.Flags & KeptHeaderFlags);
        return header;
    }

    // The hash, every block stored as its uncompressed size, and the node table exactly as read.
    static byte[] BuildBlocksInfo(ArchiveReader archive)
    {
        var blocks = archive.Blocks;
        byte[] info = new byte[ArchiveFormat.HashLength + 4 + blocks.Count * BlockEntryLength + 4 + archive.NodeTable.Length];
        var at = info.AsSpan();
        archive.Hash.Span.CopyTo(at);
        at = at[ArchiveFormat.HashLength..];
        BinaryPrimitives.WriteUInt32BigEndian(at, (uint)blocks.Count);
        at = at[4..];
        foreach (var block in blocks)
        {
            BinaryPrimitives.WriteUInt32BigEndian(at, block.UncompressedSize);
            BinaryPrimitives.WriteUInt32BigEndian(at[4..], block.UncompressedSize);
            BinaryPrimitives.WriteUInt16BigEndian(at[8..], (ushort)(block.Flags & KeptBlockFlags));
            at = at[BlockEntryLength..];
        }
        BinaryPrimitives.WriteUInt32BigEndian(at, (uint)archive.Nodes.Count);
        archive.NodeTable.CopyTo(at[4..]);
        return info;
    }

    // One block's stored and decoded bytes are held at a time, in buffers sized once for the largest block.
    static void WriteBlocks(ArchiveReader archive, ArchiveLayoutWriter layout, bool decodeLzma)
    {
        var blocks = archive.Blocks;
        int largestStored = 0;
        int largestDecoded = 0;
        foreach (var block in blocks)
        {
            largestStored = Math.Max(largestStored, (int)block.CompressedSize);
            if (block.Compression != ArchiveCompression.None)
                largestDecoded = Math.Max(largestDecoded, (int)block.UncompressedSize);
        }
        byte[] stored = Rent(largestStored);
        byte[] decoded = Rent(largestDecoded);
        try
        {
            for (int i = 0; i < blocks.Count; i++)
            {
                var block = blocks[i];
                int size = (int)block.UncompressedSize;
                archive.ReadStored(block, stored);
                if (block.Compression == ArchiveCompression.None)
                {
                    layout.Write(stored.AsSpan(0, size));
                    continue;
                }
                if (block.Compression == ArchiveCompression.Lzma && !decodeLzma)
                    throw ArchiveReader.Undecodable(i, block, $"block {i} is LZMA, which this copy does not decode");
                if (!BlockCodec.TryDecode(block.Compression, stored.AsSpan(0, (int)block.CompressedSize), decoded.AsSpan(0, size)))
                    throw ArchiveReader.Undecodable(i, block, $"block {i} does not decode as {block.Compression} into {size} bytes");
                layout.Write(decoded.AsSpan(0, size));
            }
        }
        finally
        {
            Return(stored);
            Return(decoded);
        }
    }

    static byte[] Rent(int length) => length > 0 ? ArrayPool<byte>.Shared.Rent(length) : [];

    static void Return(byte[] buffer)
    {
        if (buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(buffer);
    }
}
