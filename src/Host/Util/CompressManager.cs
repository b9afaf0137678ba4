using System.Collections;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Web;

namespace LanternKit.Host.Util;

/// <summary>Recompresses pictures as JPEG under a size bound for the scripts, as a frame task that calls back when done.</summary>
public sealed class CompressManager : SceneSingleton<CompressManager>
{
    private const int FirstQuality = 50;
    private const int QualityStep = 5;
    private const int SourceTests = 10;
    private const float SourceTestInterval = 0.1f;

    /// <summary>
    /// Waits up to a second for <paramref name="sourcePath"/>, reads it, encodes it as JPEG at quality 50 and lowers the
    /// quality by 5 while the result is <paramref name="compressSize"/> KiB or more (down to 0), writes it to
    /// <paramref name="outPath"/> and calls <paramref name="complete"/> with true; with false when any step fails.
    /// </summary>
    public void CompressPicture(int compressSize, string sourcePath, string outPath, Action<bool>? complete) =>
        StartTask(Compress(compressSize, sourcePath, outPath, complete));

    private static IEnumerator Compress(int compressSize, string sourcePath, string outPath, Action<bool>? complete)
    {
        for (var failedTests = 0; !File.Exists(sourcePath);)
        {
            if (++failedTests == SourceTests)
            {
                complete?.Invoke(false);
                yield break;
            }
            yield return Wait.Seconds(SourceTestInterval);
        }
        using var request = WebRequest.Get("file:///" + sourcePath).Send();
        yield return request;
        if (request.Error is not null || request.Bytes is null)
        {
            EngineLog.Warning("CompressPicture: cannot read " + sourcePath + ": " + request.Error);
            complete?.Invoke(false);
            yield break;
        }
        if (!PictureDecoder.TryDecode(Path.GetFileName(sourcePath), request.Bytes, out var picture, out var error))
        {
            EngineLog.Warning("CompressPicture: " + error);
            complete?.Invoke(false);
            yield break;
        }
        complete?.Invoke(TryWrite(outPath, EncodeUnder(picture!, compressSize)));
        picture!.Dispose();
    }

    private static byte[] EncodeUnder(Texture picture, int compressSize)
    {
        var quality = FirstQuality;
        var jpeg = JpegEncoder.Encode(picture, quality);
        while (jpeg.Length / 1024 >= compressSize && quality > 0)
        {
            quality -= QualityStep;
            jpeg = JpegEncoder.Encode(picture, quality);
        }
        return jpeg;
    }

    private static bool TryWrite(string outPath, byte[] jpeg)
    {
        try
        {
            AtomicFile.WriteAllBytes(outPath, jpeg);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("CompressPicture: cannot write " + outPath + ": " + ex.Message);
            return false;
        }
    }
}
