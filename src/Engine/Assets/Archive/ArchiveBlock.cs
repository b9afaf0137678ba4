namespace LanternKit.Engine.Assets.Archive;

/// <summary>One data block: its sizes and flags as stored, and where it lies in the file and in the uncompressed data.</summary>
public readonly record struct ArchiveBlock(uint UncompressedSize, uint CompressedSize, ushort Flags, long StoredOffset, long DataOffset)
{
    /// <summary>How the block's stored bytes are compressed.</summary>
    public ArchiveCompression Compression => (ArchiveCompression)(Flags & (ushort)ArchiveFlags.CompressionMask);

    /// <summary>Whether the stored bytes are the uncompressed bytes, so they can be read in place.</summary>
    public bool IsStoredRaw => Compression == ArchiveCompression.None && CompressedSize == UncompressedSize;
}
