namespace LanternKit.Engine.Assets.Archive;

/// <summary>Which part of an archive an <see cref="ArchiveFormatException"/> found unreadable, for callers that answer each differently.</summary>
public enum ArchiveFault
{
    /// <summary>Any fault without a kind of its own (damaged nodes, catalogs and assets).</summary>
    Other,

    /// <summary>No signature where the archive should start; <see cref="ArchiveFormatException.Text"/> holds the string found there.</summary>
    WrongSignature,

    /// <summary>The file ends inside a field or range; <see cref="ArchiveFormatException.Value"/> is the byte count that was wanted, -1 for a string.</summary>
    Truncated,

    /// <summary>The blocks info said to be at the end of the file does not fit there.</summary>
    BlocksInfoOutOfPlace,

    /// <summary>The stored blocks info does not decode; <see cref="ArchiveFormatException.Value"/> is its compression code.</summary>
    BlocksInfoUndecodable,

    /// <summary>The blocks info lists more blocks than the format allows; <see cref="ArchiveFormatException.Value"/> is the count.</summary>
    TooManyBlocks,

    /// <summary>The blocks info lists more nodes than the format allows; <see cref="ArchiveFormatException.Value"/> is the count.</summary>
    TooManyNodes,

    /// <summary>A data block cannot be decoded to its size; <see cref="ArchiveFormatException.Value"/> is its index, <see cref="ArchiveFormatException.Block"/> the block.</summary>
    BlockUndecodable,
}
