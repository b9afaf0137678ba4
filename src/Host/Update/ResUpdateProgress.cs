namespace LanternKit.Host.Update;

/// <summary>Progress of one resource update over all its files, read (and, by the scripts, set) on the main thread.</summary>
public sealed class ResUpdateProgress
{
    private const float BytesPerKB = 1024f;

    public int SuccessNum { get; set; }

    public int FailedNum { get; set; }

    public int TotalNum { get; set; }

    /// <summary>Bytes received over all files.</summary>
    public long Size { get; set; }

    /// <summary>Bytes to download: the sum of the listed sizes.</summary>
    public long TotalSize { get; set; }

    /// <summary>KiB per second over all files.</summary>
    public float LoadSpeed { get; set; }

    public float SizeKB => Size / BytesPerKB;

    public float SizeMB => SizeKB / BytesPerKB;

    public float totalSizeKB => TotalSize / BytesPerKB;

    public float TotalSizeMB => totalSizeKB / BytesPerKB;

    /// <summary><see cref="Size"/> / <see cref="TotalSize"/>, not limited to 1; 0 while the total is 0.</summary>
    public float Progress => TotalSize == 0 ? 0 : (float)Size / TotalSize;

    public bool IsFinish => SuccessNum + FailedNum == TotalNum;

    public bool IsSuccess => FailedNum == 0;

    /// <summary>Clears the counters and sizes; <see cref="LoadSpeed"/> is kept.</summary>
    public void Reset()
    {
        SuccessNum = 0;
        FailedNum = 0;
        TotalNum = 0;
        Size = 0;
        TotalSize = 0;
    }
}
