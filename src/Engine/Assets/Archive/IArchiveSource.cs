namespace LanternKit.Engine.Assets.Archive;

/// <summary>Positional, thread-safe read access to the bytes an archive is read from.</summary>
internal interface IArchiveSource : IDisposable
{
    long Length { get; }

    /// <summary>Reads exactly <paramref name="destination"/>.Length bytes at <paramref name="offset"/>, or throws on a short file.</summary>
    void ReadExactly(long offset, Span<byte> destination);
}
