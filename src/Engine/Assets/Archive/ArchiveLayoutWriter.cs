namespace LanternKit.Engine.Assets.Archive;

/// <summary>Writes to a stream while counting the position from where writing started, which is what padding aligns to.</summary>
internal sealed class ArchiveLayoutWriter(Stream output)
{
    static readonly byte[] Zeros = new byte[4096];

    public long Position { get; private set; }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        output.Write(bytes);
        Position += bytes.Length;
    }

    public void WriteZeros(long count)
    {
        while (count > 0)
        {
            int chunk = (int)Math.Min(count, Zeros.Length);
            Write(Zeros.AsSpan(0, chunk));
            count -= chunk;
        }
    }

    public void CopyFrom(Stream source)
    {
        long start = source.Position;
        source.CopyTo(output, 1 << 16);
        Position += source.Position - start;
    }
}
