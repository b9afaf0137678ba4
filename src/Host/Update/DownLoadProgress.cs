namespace LanternKit.Host.Update;

/// <summary>Progress of one file's download, handed to the caller's progress callback on the main thread.</summary>
public sealed class DownLoadProgress
{
    private const float BytesPerKB = 1024f;

    /// <summary>Bytes of the file present so far, earlier partial bytes included.</summary>
    public long Size { get; private set; }

    /// <summary>Length the server announced for this response (for a resumed download, only the missing part).</summary>
    public long TotalSize { get; private set; }

    /// <summary>KiB per second since the download began.</summary>
    public float LoadSpeed { get; private set; }

    public float SizeKB => Size / BytesPerKB;

    public float SizeMB => SizeKB / BytesPerKB;

    public float TotalSizeKB => TotalSize / BytesPerKB;

    public float TotalSizeMB => TotalSizeKB / BytesPerKB;

    /// <summary><see cref="Size"/> / <see cref="TotalSize"/> limited to 0..1; 0 while the total is 0.</summary>
    public float Progress => TotalSize == 0 ? 0 : Math.Clamp((float)Size / TotalSize, 0f, 1f);

    public void UpdateProgress(long size, long totalSize, float speed)
    {
        Size = size;
        TotalSize = totalSize;
        LoadSpeed = speed;
    }

    public void Reset()
    {
        Size = 0;
        TotalSize = 0;
    }
}
