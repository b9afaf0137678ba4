namespace LanternKit.Engine.Assets.Archive;

/// <summary>Bits of an archive header's flags word.</summary>
[Flags]
public enum ArchiveFlags : uint
{
    None = 0,

    /// <summary>Bits 0-5: compression of the blocks info.</summary>
    CompressionMask = 0x3F,

    /// <summary>Blocks and nodes are stored together in one blocks info.</summary>
    BlocksAndDirectoryInfoCombined = 0x40,

    /// <summary>The blocks info is stored as the last bytes of the file.</summary>
    BlocksInfoAtTheEnd = 0x80,

    /// <summary>The first data block starts at a multiple of 16 in the file.</summary>
    BlockInfoNeedPaddingAtStart = 0x200,
}
