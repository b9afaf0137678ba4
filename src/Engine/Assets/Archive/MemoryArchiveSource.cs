/*
 * Copies each requested range out of the buffer and keeps no position, so reads can come in any
 * order.
 */
namespace LanternKit.Engine.Assets.Archive;

/// <summary>An archive source over bytes already in memory.</summary>
internal sealed class MemoryArchiveSource(ReadOnlyMemory<byte> bytes) : IArchiveSource
{
    public long Length => bytes.Length;

    public void ReadExactly(long offset, Span<byte> destination)
    {
        // A range may end exactly at the last byte: of 10 bytes, offset 6 gives 4 but not 5.
        if (offset < 0 || offset + destination.Length > bytes.Length)
            throw new ArchiveFormatException(ArchiveFault.Truncated, $"archive truncated: {destination.Length} bytes wanted at offset {offset} of {bytes.Length}", destination.Length);
        bytes.Span.Slice((int)offset, destination.Length).CopyTo(destination);
    }

    public void Dispose()
    {
    }
}
