namespace LanternKit.Engine.Assets.Archive;

/// <summary>The fixed header at the start of an archive, as stored.</summary>
public sealed record ArchiveHeader(
    string Signature,
    uint FormatVersion,
    string EngineVersion,
    string EngineRevision,
    long TotalSize,
    uint CompressedBlocksInfoSize,
    uint UncompressedBlocksInfoSize,
    ArchiveFlags Flags)
{
    /// <summary>Compression of the stored blocks info.</summary>
    public ArchiveCompression BlocksInfoCompression => (ArchiveCompression)(Flags & ArchiveFlags.CompressionMask);

    /// <summary>Whether the blocks info sits at the end of the file instead of after the header.</summary>
    public bool BlocksInfoAtTheEnd => (Flags & ArchiveFlags.BlocksInfoAtTheEnd) != 0;

    /// <summary>Whether the data starts at a multiple of 16 in the file.</summary>
    public bool PadsBeforeData => (Flags & ArchiveFlags.BlockInfoNeedPaddingAtStart) != 0;

    /// <summary>Whether the header itself is followed by padding to 16 (format version 7 and later).</summary>
    public bool PadsAfterHeader => FormatVersion >= ArchiveFormat.FirstVersionWithHeaderPadding;
}
