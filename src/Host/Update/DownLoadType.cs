namespace LanternKit.Host.Update;

/// <summary>How a download is written: straight to its target, or resumably into a verified ".tmp" file.</summary>
public enum DownLoadType
{
    /// <summary>No size or CRC; the whole file is fetched again every time.</summary>
    NewFile = 0,

    /// <summary>Resumed with a range request, checked for length and CRC-32, then moved into place.</summary>
    CacheResumeFile = 1,
}
