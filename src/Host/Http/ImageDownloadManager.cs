using System.Collections;
using System.Diagnostics.CodeAnalysis;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using LanternKit.Engine.Web;

namespace LanternKit.Host.Http;

/// <summary>
/// Downloads pictures for the scripts' picture widgets one at a time from a queue and keeps the last 200 sprites by
/// address hash, plus the player's own picture, which is never evicted.
/// </summary>
public sealed class ImageDownloadManager : SceneSingleton<ImageDownloadManager>
{
    public static int maxCacheSpriteCount = 200;
    public static int clearSpriteCount = 5;
    public static bool isDownloading;

    public ImageDownloader? selfImage;
    /// <summary>
    /// Kept in download order, oldest first. A cache hit does not move an entry, so eviction goes
    /// by age and not by last use.
    /// </summary>
    public List<ImageDownloader> picList = [];
    public Queue<ImageDownloadRequest> request = new();

    public void SetImage_GameObject(string? url, SceneObject? obj, bool isSelf)
    {
        if (Missing(url, "Url") || Missing(obj, "GameObject"))
            return;
        if (obj.GetComponent<Image>() is { } image)
        {
            SetImage_Image(url, image, isSelf);
        }
    }

    /// <summary>Shows the cached sprite of the address at once, or queues its download.</summary>
    public void SetImage_Image(string? url, Image? image, bool isSelfImg)
    {
        if (Missing(url, "Url") || Missing(image, "image"))
            return;
        if (Find(ImageUrlHash.Of(url)) is { } cached)
        {
            image.Sprite = cached.sprite;
            return;
        }
        request.Enqueue(new ImageDownloadRequest(url, image, isSelfImg));
    }

    /// <summary>Warns of an argument the caller left empty.</summary>
    private static bool Missing([NotNullWhen(false)] object? value, string what)
    {
        // Null counts as missing for any type, and so does the empty string; the attribute lets
        // callers treat the value as non-null after a false result.
        if (value is not (null or ""))
            return false;
        EngineLog.Warning($"ImageDownload  {what} is Empty");
        return true;
    }

    /// <summary>Stops the downloads, releases every cached sprite and empties the queue.</summary>
    public void Reset()
    {
        // The tasks stop first, so none of them can add a sprite to the cache after it is emptied.
        StopAllTasks();
        if (selfImage is not null)
        {
            selfImage.sprite.Texture.Dispose();
            selfImage = null;
        }
        foreach (var entry in picList)
        {
            entry.sprite.Texture.Dispose();
        }
        picList.Clear();
        isDownloading = false;
        request.Clear();
    }

    protected override void Update()
    {
        if (isDownloading || request.Count == 0)
        {
            return;
        }
        var next = request.Dequeue();
        // Makes room before the download: with 200 entries the oldest goes, leaving 199, and a
        // success brings the list back to 200.
        if (picList.Count >= maxCacheSpriteCount)
        {
            picList[0].sprite.Texture.Dispose();
            picList.RemoveAt(0);
        }
        StartTask(Download(next, ImageUrlHash.Of(next.address)));
    }

    private ImageDownloader? Find(int code)
    {
        if (selfImage is not null && selfImage.code == code)
        {
            return selfImage;
        }
        return picList.Find(entry => entry.code == code);
    }

    private IEnumerator Download(ImageDownloadRequest job, int code)
    {
        // Update only tests the flag and this task raises it, so a second task started in between
        // waits here, looking again every 0.1 seconds.
        while (isDownloading)
        {
            yield return Wait.Seconds(0.1f);
        }
        isDownloading = true;
        try
        {
            EngineLog.Warning("Image Download Url:   " + job.address);
            using var web = WebRequest.Get(job.address);
            web.MaxBytes = DownloadedSprite.MaxPictureBytes;
            yield return web.Send();
            var error = web.Error ?? (web.IsHttpError ? "HTTP " + web.StatusCode : null);
            Texture? texture = null;
            if (error is null && !TextureCodec.TryDecode(job.address, web.Bytes ?? [], out texture, out var decodeError))
            {
                error = decodeError;
            }
            if (error is not null || texture is null)
            {
                EngineLog.Warning(job.address + " Image Download Error:  " + error);
                yield break;
            }
            var sprite = DownloadedSprite.Of(texture);
            // The widget may have been destroyed during the download; the sprite is cached all the
            // same for later requests.
            if (!job.imgTarget.IsDestroyed)
            {
                job.imgTarget.Sprite = sprite;
            }
            var entry = new ImageDownloader(code, sprite);
            if (job.isSelf)
            {
                selfImage = entry;
            }
            else
            {
                picList.Add(entry);
            }
        }
        finally
        {
            // Runs on success, on the early exit after an error and on an exception; a flag left
            // set would stop Update from starting another download.
            isDownloading = false;
        }
    }
}
