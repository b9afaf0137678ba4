namespace LanternKit.Engine.Assets.Archive;

/// <summary>Raised when a file is not a readable archive or bundle: wrong signature, truncation, impossible sizes, undecodable blocks or a damaged catalog.</summary>
public sealed class ArchiveFormatException : IOException
{
    public ArchiveFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    public ArchiveFormatException(ArchiveFault fault, string message, long value = 0, string? text = null, ArchiveBlock? block = null)
        : base(message)
    {
        Fault = fault;
        Value = value;
        Text = text;
        Block = block;
    }

    /// <summary>Which part of the archive is unreadable.</summary>
    public ArchiveFault Fault { get; }

    /// <summary>The count, size, code or index the fault is about (see <see cref="ArchiveFault"/>).</summary>
    public long Value { get; }

    /// <summary>The text the fault is about, when it has one.</summary>
    public string? Text { get; }

    /// <summary>The data block at fault, as listed.</summary>
    public ArchiveBlock? Block { get; }
}
