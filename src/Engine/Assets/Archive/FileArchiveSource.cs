using Microsoft.Win32.SafeHandles;

namespace LanternKit.Engine.Assets.Archive;

/// <summary>An archive source over a file handle; positional reads need no shared stream position, so readers on several threads do not interfere.</summary>
internal sealed class FileArchiveSource : IArchiveSource
{
    readonly SafeFileHandle handle;

    public FileArchiveSource(string path)
    {
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        Length = RandomAccess.GetLength(handle);
    }

    public long Length { get; }

    public void ReadExactly(long offset, Span<byte> destination)
    {
        while (!destination.IsEmpty)
        {
            int read = RandomAccess.Read(handle, destination, offset);
            if (read == 0)
                throw new ArchiveFormatException(ArchiveFault.Truncated, $"archive truncated: {destination.Length} bytes missing at offset {offset}", destination.Length);
            destination = destination[read..];
            offset += read;
        }
    }

    public void Dispose() => handle.Dispose();
}
