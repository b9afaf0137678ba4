using System.Collections;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Web;
using LanternKit.Host.Events;

namespace LanternKit.Host.Http;

/// <summary>
/// The scripts' HTTP helpers: typed downloads (text, bytes, picture, sound clip, asset bundle), form and byte
/// uploads, and a screenshot saved and uploaded. Each request is a frame task on <see cref="WWWManager"/> that ends
/// with exactly one handler call, unless it is stopped.
/// </summary>
public static class WWWUtils
{
    /// <summary>Bodies are kept in memory whole; beyond this size a request fails instead.</summary>
    public const long MaxResponseBytes = 64L * 1024 * 1024;

    public static FrameTask RequestText(string url, GameEventHandler? secuessHandle, GameEventHandler? failHandle, int timeOut) =>
        Start(url, null, null, WWWResultKind.Text, secuessHandle, failHandle, timeOut);

    /// <summary>PUTs the bytes and hands back the answer text.</summary>
    public static FrameTask RequestText(string url, byte[] postBytes, GameEventHandler? secuessHandle, GameEventHandler? failHandle, int timeOut) =>
        Start(url, null, postBytes, WWWResultKind.Text, secuessHandle, failHandle, timeOut);

    /// <summary>POSTs a form of the ";"-separated "key:value" items (others are skipped) and hands back the answer text.</summary>
    public static FrameTask RequestText(string url, string postDatas, GameEventHandler? secuessHandle, GameEventHandler? failHandle, int timeOut) =>
        Start(url, FormFromItems(postDatas), null, WWWResultKind.Text, secuessHandle, failHandle, timeOut);

    /// <summary>
    /// Nothing here disposes the decoded texture, so it belongs to the success handler that
    /// receives it.
    /// </summary>
    public static FrameTask RequestTexture(string url, GameEventHandler? secuessHandle, GameEventHandler? failHandle, int timeOut) =>
        Start(url, null, null, WWWResultKind.Picture, secuessHandle, failHandle, timeOut);

    public static FrameTask RequestAudio(string url, GameEventHandler? secuessHandle, GameEventHandler? failHandle, int timeOut) =>
        Start(url, null, null, WWWResultKind.SoundClip, secuessHandle, failHandle, timeOut);

    public static FrameTask RequestAssetBundle(string url, GameEventHandler? secuessHandle, GameEventHandler? failHandle, int timeOut) =>
        Start(url, null, null, WWWResultKind.AssetBundle, secuessHandle, failHandle, timeOut);

    public static FrameTask RequestBytes(string url, GameEventHandler? secuessHandle, GameEventHandler? failHandle, int timeOut) =>
        Start(url, null, null, WWWResultKind.Bytes, secuessHandle, failHandle, timeOut);

    /// <summary>After this frame is drawn: saves the screen rectangle as PNG to storagePath/picName and uploads it as a form.</summary>
    public static FrameTask UploadScreenShot(string picName, string storagePath, string uploadUrl, int picWidth, int picHeight, int startPosX, int startPoxY,
        string? info, GameEventHandler? secuessScreenShot, GameEventHandler? failScreenShot, GameEventHandler? secuessUpload, GameEventHandler? failUpload, int timeOut) =>
        WWWManager.Instance.StartTask(ScreenShot(new ScreenShotJob(picName, storagePath, uploadUrl, picWidth, picHeight, startPosX, startPoxY, info,
            secuessScreenShot, failScreenShot, secuessUpload, failUpload, timeOut)));

    /// <summary>
    /// Ends screenshot tasks as well as plain requests, since both run on the same component.
    /// </summary>
    public static void StopAllWWWCoroutine() => WWWManager.Instance.StopAllTasks();

    public static void StopWWWCoroutine(FrameTask co) => co.Stop();

    /// <summary>The form of "key:value;key:value" items; an item that does not split into exactly two parts is skipped.</summary>
    internal static WWWForm FormFromItems(string? postDatas)
    {
        var form = new WWWForm();
        foreach (var item in (postDatas ?? "").Split(';'))
        {
            // An item needs exactly one colon: "a:1;b:;t:12:30;c" yields a = "1" and b = "", while
            // "t:12:30" has three parts, "c" has one, and both are skipped. Null or empty input
            // yields a form without fields, which is still sent as a POST.
            var parts = item.Split(':');
            if (parts.Length == 2)
            {
                form.AddField(parts[0], parts[1]);
            }
        }
        return form;
    }

    private static FrameTask Start(string url, WWWForm? form, byte[]? formBytes, WWWResultKind kind, GameEventHandler? secuessHandle, GameEventHandler? errorHandle, int timeOut) =>
        WWWManager.Instance.StartTask(Request(url, form, formBytes, kind, secuessHandle, errorHandle, timeOut));

    /// <summary>
    /// Failure handlers receive a tag and a detail: "wwwError" with a message, or "TimeOut" with
    /// the elapsed time. The success handler receives the array that TryResult made for the kind.
    /// </summary>
    private static IEnumerator Request(string url, WWWForm? form, byte[]? formBytes, WWWResultKind kind, GameEventHandler? secuessHandle, GameEventHandler? errorHandle, int timeOut)
    {
        var started = Time.RealtimeSinceStartup;
        using var web = Build(url, form, formBytes);
        web.MaxBytes = MaxResponseBytes;
        yield return web.Send();
        if (web.Error is not null)
        {
            errorHandle?.Invoke(["wwwError", web.Error]);
            yield break;
        }
        var elapsed = Time.RealtimeSinceStartup - started;
        // Checked once the wait is over, so a late answer is discarded here and the wait itself is
        // not cut short. With timeOut 10, an answer after 12.5 is reported as "TimeOut" with 12.5;
        // zero or a negative value turns the check off.
        if (timeOut > 0 && elapsed > timeOut)
        {
            errorHandle?.Invoke(["TimeOut", elapsed]);
            yield break;
        }
        if (!TryResult(web, kind, out var result, out var error))
        {
            errorHandle?.Invoke(["wwwError", error]);
            yield break;
        }
        secuessHandle?.Invoke(result);
    }

    private static WebRequest Build(string url, WWWForm? form, byte[]? formBytes)
    {
        // A form takes precedence over raw bytes. The content type has to come from the same
        // Encode call as the body, because each multipart call makes a new boundary.
        if (form is not null)
        {
            var (body, contentType) = form.Encode();
            return WebRequest.Post(url, body).SetHeader("Content-Type", contentType);
        }
        return formBytes is not null ? WebRequest.Put(url, formBytes) : WebRequest.Get(url);
    }

    /// <summary>The success handler's arguments for the result kind; false when the body is not what was asked for.</summary>
    private static bool TryResult(WebRequest web, WWWResultKind kind, out object?[] result, out string error)
    {
        error = "";
        result = [];
        var bytes = web.Bytes ?? [];
        switch (kind)
        {
            case WWWResultKind.Text:
                result = [web.Text];
                return true;
            case WWWResultKind.Bytes:
                result = [bytes];
                return true;
            case WWWResultKind.Picture:
                if (!TextureCodec.TryDecode(web.Url, bytes, out var texture, out error))
                {
                    return false;
                }
                result = [texture];
                return true;
            case WWWResultKind.SoundClip:
                // The clip is named after the last segment of the address path without its
                // extension, so a path "/music/intro.ogg" gives "intro".
                var clip = AudioSystem.Device.LoadClip(Path.GetFileNameWithoutExtension(new Uri(web.Url).AbsolutePath), bytes, out error);
                result = [clip];
                return clip is not null;
            case WWWResultKind.AssetBundle:
                var bundle = AssetBundle.LoadFromMemory(bytes);
                error = bundle is null ? "the answer is not an asset bundle" : "";
                result = [bundle];
                return bundle is not null;
            // Reached with None, which the screenshot upload uses: the body is ignored and the
            // success handler gets an empty array.
            default:
                return true;
        }
    }

    private static IEnumerator ScreenShot(ScreenShotJob job)
    {
        var backend = EngineRuntime.Current.Backend;
        var capture = Path.Combine(Path.GetTempPath(), "lanternkit-shot-" + Guid.NewGuid().ToString("N") + ".png");
        backend.RequestScreenshot(capture);
        yield return Wait.EndOfFrame;
        string? failure = null;
        try
        {
            var shot = backend.LastScreenshot;
            if (shot is null || shot.Path != Path.GetFullPath(capture) || !shot.Saved)
            {
                failure = shot?.Error ?? "the screen could not be read";
            }
            else
            {
                var png = CropToPng(File.ReadAllBytes(capture), job);
                var form = new WWWForm();
                if (job.Info is not null)
                {
                    form.AddField("info", job.Info);
                }
                form.AddField("picName", job.PicName);
                form.AddBinaryData("post", png);
                Start(job.UploadUrl, form, null, WWWResultKind.None, job.SecuessUpload, job.FailUpload, job.TimeOut);
                var saved = job.StoragePath + "/" + job.PicName;
                LanternKit.Host.Util.AtomicFile.WriteAllBytes(saved, png);
                job.SecuessScreenShot?.Invoke([saved]);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            failure = ex.Message;
        }
        finally
        {
            File.Delete(capture);
        }
        if (failure is not null)
        {
            job.FailScreenShot?.Invoke([failure]);
        }
    }

    /// <summary>The rectangle (x, y from the bottom-left, as screen reads count) of the screen capture as an opaque PNG.</summary>
    private static byte[] CropToPng(byte[] screenPng, ScreenShotJob job)
    {
        if (!TextureCodec.TryDecode("screen", screenPng, out var screen, out var error) || screen is null)
        {
            // This exception and the one for a bad rectangle are caught in ScreenShot, where their
            // message becomes the argument of FailScreenShot.
            throw new InvalidOperationException(error);
        }
        using (screen)
        {
            // The rectangle may touch the screen edges but not cross them. Past the right edge,
            // the row copy below would run on into pixels of the next row.
            if (job.Width <= 0 || job.Height <= 0 || job.X < 0 || job.Y < 0 || job.X + job.Width > screen.Width || job.Y + job.Height > screen.Height)
            {
                throw new ArgumentException($"the rectangle {job.X},{job.Y} {job.Width}x{job.Height} is not inside the {screen.Width}x{screen.Height} screen");
            }
            using var picture = new Texture(job.Width, job.Height);
            // Converts the bottom-left origin to rows stored from the top: on a screen 1080 high,
            // Y = 100 and Height = 200 give top = 780, so rows 780 to 979 are copied.
            var top = screen.Height - job.Y - job.Height;
            for (var row = 0; row < job.Height; row++)
            {
                // Pixels take four bytes each, hence the factor 4 in both offsets and in the
                // length.
                Buffer.BlockCopy(screen.Pixels, ((top + row) * screen.Width + job.X) * 4, picture.Pixels, row * job.Width * 4, job.Width * 4);
            }
            // Starts at 3 and steps by 4 to reach the alpha byte of each pixel, so transparency in
            // the capture does not carry over.
            for (var i = 3; i < picture.Pixels.Length; i += 4)
            {
                picture.Pixels[i] = 255;
            }
            return TextureCodec.EncodePng(picture);
        }
    }

    /// <summary>
    /// Carries the arguments of UploadScreenShot through the task. TimeOut applies to the upload
    /// alone, not to the capture.
    /// </summary>
    private sealed record ScreenShotJob(string PicName, string StoragePath, string UploadUrl, int Width, int Height, int X, int Y, string? Info,
        GameEventHandler? SecuessScreenShot, GameEventHandler? FailScreenShot, GameEventHandler? SecuessUpload, GameEventHandler? FailUpload, int TimeOut);
}
