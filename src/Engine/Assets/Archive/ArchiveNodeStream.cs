/*
 * Serves Stream reads as range reads on the archive: Seek and Position move a cursor, and Read
 * passes it to ArchiveReader.ReadNode, then advances it.
 */
namespace LanternKit.Engine.Assets.Archive;

/// <summary>A read-only, seekable view of one node's bytes.</summary>
internal sealed class ArchiveNodeStream(ArchiveReader archive, ArchiveNode node) : Stream
{
    long position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => node.Size;

    public override long Position
    {
        get => position;
        set => position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // The cursor may be set past the end; reading there returns 0 instead of making the count
        // below negative.
        if (position >= node.Size)
            return 0;
        // ReadNode throws on a range beyond the node, so at position 90 of 100 a 64-byte buffer
        // gets 10 bytes.
        int count = (int)Math.Min(buffer.Length, node.Size - position);
        archive.ReadNode(node, position, buffer[..count]);
        // Advanced only after ReadNode returns, so a failed read leaves the cursor in place.
        position += count;
        return count;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        // Assigning through the property makes a target before the start throw with the cursor
        // unmoved.
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            SeekOrigin.End => node.Size + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        return position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
