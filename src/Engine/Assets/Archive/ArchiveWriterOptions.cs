namespace LanternKit.Engine.Assets.Archive;

/// <summary>How an <see cref="ArchiveWriter"/> lays out and compresses its archive.</summary>
public sealed record ArchiveWriterOptions
{
    /// <summary>Compression of the data blocks; a block that does not shrink is stored raw.</summary>
    public ArchiveCompression Compression { get; init; } = ArchiveCompression.Lz4HC;

    /// <summary>Compression of the blocks info; by default the same as the blocks'.</summary>
    public ArchiveCompression? BlocksInfoCompression { get; init; }

    /// <summary>Store the blocks info at the end of the file instead of after the header.</summary>
    public bool BlocksInfoAtTheEnd { get; init; }

    /// <summary>Pad the start of the data to a multiple of 16 in the file.</summary>
    public bool PadBeforeData { get; init; }

    /// <summary>Number of zero bytes written before the signature.</summary>
    public int PrefixLength { get; init; }

    /// <summary>Uncompressed length of each data block but the last.</summary>
    public int BlockSize { get; init; } = 128 * 1024;

    /// <summary>The format version written; 7 and later pad the header to 16 bytes.</summary>
    public uint FormatVersion { get; init; } = 7;

    /// <summary>The engine version string written to the header.</summary>
    public string EngineVersion { get; init; } = "5.x.x";

    /// <summary>The engine revision string written to the header.</summary>
    public string EngineRevision { get; init; } = "lanternkit-1";
}
