/*
 * Walks a span front to back with one cursor: numeric and byte reads go through Take, while
 * ReadCString finds its terminator and moves the cursor itself. Pass it by ref, as
 * BlocksInfo.ReadCount does; a copy would advance only its own position.
 */
using System.Buffers.Binary;

namespace LanternKit.Engine.Assets.Archive;

/// <summary>Reads big-endian fields from a span; running past its end raises a format error naming what was being read.</summary>
internal ref struct BigEndianSpanReader(ReadOnlySpan<byte> bytes, string what)
{
    readonly ReadOnlySpan<byte> bytes = bytes;
    int position;

    public readonly int Position => position;

    public readonly int Remaining => bytes.Length - position;

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    /// <summary>
    /// Returns a view into the span, not a copy, so BlocksInfo.Parse copies the hash it keeps.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>Reads a zero-terminated UTF-8 string.</summary>
    public string ReadCString()
    {
        int length = bytes[position..].IndexOf((byte)0);
        if (length < 0)
            throw new ArchiveFormatException(ArchiveFault.Truncated, $"{what} truncated: string without its end at byte {position}", -1);
        string value = ArchiveFormat.Utf8.GetString(bytes.Slice(position, length));
        // The extra one skips the terminator: "ab" at position 5 moves to 8, and an empty string
        // still advances by one.
        position += length + 1;
        return value;
    }

    ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining avoids the overflow that position + count could hit; a failed
        // read leaves the position unchanged.
        if (count < 0 || count > Remaining)
            throw new ArchiveFormatException(ArchiveFault.Truncated, $"{what} truncated at byte {position}", count);
        var slice = bytes.Slice(position, count);
        position += count;
        return slice;
    }
}
