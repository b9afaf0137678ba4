/*
 * Checks the values ResUpdateProgress derives from its stored counts and byte sizes, and what
 * Reset leaves behind. Progress is the ratio of the sizes, while IsFinish compares the file
 * counts.
 */
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Util;

[Collection(nameof(ResUpdateProgressTests))]
public sealed class ResUpdateProgressTests
{
    [Fact]
    public void DerivedValues_FollowTheStoredCounts()
    {
        // 3 << 20 is 3 MiB, or 3072 KiB, and 3 / 2 gives 1.5. Two successes plus one failure reach
        // the total of 3, so it is finished but not successful.
        var progress = new ResUpdateProgress { TotalNum = 3, SuccessNum = 2, FailedNum = 1, Size = 3 << 20, TotalSize = 2 << 20 };

        Assert.Equal(1.5f, progress.Progress); // not limited to 1
        Assert.Equal(3072f, progress.SizeKB);
        Assert.Equal(3f, progress.SizeMB);
        Assert.Equal(2048f, progress.totalSizeKB);
        Assert.Equal(2f, progress.TotalSizeMB);
        Assert.True(progress.IsFinish);
        Assert.False(progress.IsSuccess);
    }

    [Fact]
    public void Reset_ClearsCountsAndSizes_KeepsSpeed()
    {
        var progress = new ResUpdateProgress { TotalNum = 3, SuccessNum = 1, Size = 10, TotalSize = 20, LoadSpeed = 5f };

        progress.Reset();

        Assert.Equal(0f, progress.Progress); // a zero total gives 0, not NaN
        Assert.Equal(0, progress.TotalNum + progress.SuccessNum + progress.FailedNum);
        Assert.Equal(0, progress.Size + progress.TotalSize);
        Assert.Equal(5f, progress.LoadSpeed);
        // Zero handled out of zero also counts as finished.
        Assert.True(progress.IsFinish);
    }
}
