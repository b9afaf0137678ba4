using GameCore;

namespace GameLogic;

/// <summary>Downloads pictures for the scripts one at a time and caches them by address; the downloader arrives with the HTTP work.</summary>
public sealed class ImageDownloadManager : SceneSingleton<ImageDownloadManager>
{
    /// <summary>Drops queued downloads and cached pictures (none exist before the downloader lands).</summary>
    public void Reset()
    {
    }
}
