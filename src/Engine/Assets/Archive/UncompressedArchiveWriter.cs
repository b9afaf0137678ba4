using System.Buffers;
using System.Buffers.Binary;

namespace LanternKit.Engine.Assets.Archive;

/// <summary>
/// Writes an opened archive again with its blocks info and every block stored uncompressed, the blocks info in place
/// after the header, so a player can read the data straight from the file. One block is held in memory at a time.
/// </summary>
public static class UncompressedArchiveWriter
{
    // Dropped: the blocks info's compression and its place at the end; every other bit is carried over.
    const uint KeptHeaderFlags = 0xFFFFFF40;
    const ushort KeptBlockFlags = 0xFFC0;
    const int BlockEntryLength = 10;

    // The last fields of the stored header: total size, stored and uncompressed blocks-info sizes, flags.
    const int SizesAndFlagsLength = 8 + 4 + 4 + 4;

    /// <summary>
    /// Writes the copy to <paramref name="output"/> (padding aligns to positions counted from where writing starts) and
    /// returns its length. A block that does not decode, or an LZMA block when <paramref name="decodeLzma"/> is false,
    /// raises <see cref="ArchiveFormatException"/> (<see cref="ArchiveFault.BlockUndecodable"/>) once the blocks before it are written.
    /// </summary>
    public static long Write(ArchiveReader archive, Stream output, bool decodeLzma = true)
    {
        byte[] info = BuildBlocksInfo(archive);
        long afterHeader = archive.StoredHeader.Length;
        if (archive.Header.PadsAfterHeader)
            afterHeader = ArchiveFormat.Align(afterHeader);
        long dataStart = afterHeader + info.Length;
        if (archive.Header.PadsBeforeData)
            dataStart = ArchiveFormat.Align(dataStart);
        long totalSize = dataStart + archive.DataSize;

        var layout = new ArchiveLayoutWriter(output);
        layout.Write(BuildHeader(archive, totalSize, (uint)info.Length));
        layout.WriteZeros(afterHeader - layout.Position);
        layout.Write(info);
        layout.WriteZeros(dataStart - layout.Position);
        WriteBlocks(archive, layout, decodeLzma);
        return layout.Position;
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
        // Sized once for the largest block, so every block reuses the same two buffers.
        byte[] stored = largestStored > 0 ? ArrayPool<byte>.Shared.Rent(largestStored) : [];
        byte[] decoded = largestDecoded > 0 ? ArrayPool<byte>.Shared.Rent(largestDecoded) : [];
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
            if (stored.Length > 0)
                ArrayPool<byte>.Shared.Return(stored);
            if (decoded.Length > 0)
                ArrayPool<byte>.Shared.Return(decoded);
        }
    }
}
