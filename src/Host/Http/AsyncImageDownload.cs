using System.Collections;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using LanternKit.Engine.Web;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Http;

/// <summary>
/// Shows the player's own picture: downloads it once into the disk cache "ImageCache/" (file named after the
/// address hash) and, once it holds a picture, shows that one picture for every later request.
/// </summary>
public sealed class AsyncImageDownload : Component
{
    private static AsyncImageDownload? instance;

    [RunTimeState] public Sprite? myWXPic;

    public static AsyncImageDownload Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                var owner = new SceneObject("AsyncImageDownload");
                owner.MarkSurvivesSceneLoad();
                instance = owner.AddComponent<AsyncImageDownload>();
                instance.Init();
            }
            return instance;
        }
    }

    /// <summary>The disk cache folder: the persistent data directory + "/ImageCache/".</summary>
    public string path => EngineRuntime.Current.Paths.PersistentDataPath + "/ImageCache/";

    public static AsyncImageDownload GetInstance() => Instance;

    public bool Init()
    {
        Directory.CreateDirectory(path);
        myWXPic = null;
        return true;
    }

    public void SetAsyncImage(string url, Image image)
    {
        if (myWXPic is not null)
        {
            image.Sprite = myWXPic;
            return;
        }
        StartTask(Load(url, image));
    }

    private IEnumerator Load(string url, Image image)
    {
        var file = path + ImageUrlHash.Of(url).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Texture? texture = null;
        if (File.Exists(file))
        {
            using var fromDisk = WebRequest.Get("file:///" + file);
            fromDisk.MaxBytes = DownloadedSprite.MaxPictureBytes;
            yield return fromDisk.Send();
            if (fromDisk.Error is not null || !TextureCodec.TryDecode(url, fromDisk.Bytes ?? [], out texture, out _))
            {
                // A cache file that cannot be shown (cut short by a kill, damaged) is a miss: fetch the picture again.
                EngineLog.Warning("cached image unreadable, downloading it again:" + file);
                texture = null;
            }
        }
        if (texture is null)
        {
            Log.l("downloading new image:" + file);
            using var web = WebRequest.Get(url);
            web.MaxBytes = DownloadedSprite.MaxPictureBytes;
            yield return web.Send();
            var error = web.Error ?? (web.IsHttpError ? "HTTP " + web.StatusCode : null);
            if (error is null && !TextureCodec.TryDecode(url, web.Bytes ?? [], out texture, out var decodeError))
            {
                error = decodeError;
            }
            if (error is not null || texture is null)
            {
                // A failed download is neither cached nor kept, so the next request tries again.
                EngineLog.Warning(url + " Image Download Error:  " + error);
                yield break;
            }
            // Through a temporary file and a rename: a kill mid-write leaves no half picture under the cache name.
            try
            {
                LanternKit.Host.Util.AtomicFile.WriteAllBytes(file, TextureCodec.EncodePng(texture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("image cache not written, showing the picture anyway: " + e.Message);
            }
        }
        myWXPic = DownloadedSprite.Of(texture);
        if (!image.IsDestroyed)
        {
            image.Sprite = myWXPic;
        }
    }
}
