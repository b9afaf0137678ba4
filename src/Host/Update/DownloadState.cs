namespace LanternKit.Host.Update;

/// <summary>Where a downloader is in its life: pooled, queued, transferring, or done and waiting to be polled.</summary>
public enum DownloadState
{
    None = 0,
    Init = 1,
    Loading = 2,
    Finished = 3,
}
