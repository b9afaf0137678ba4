using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Engine.Assets;

/// <summary>Whether picture and sound files decode the way the engine will decode them, so that a tool can refuse a
/// damaged file when it is packed rather than when a player meets it.</summary>
public static class MediaFileCheck
{
    /// <summary>Null when <paramref name="bytes"/> decode as a PNG or JPEG picture; otherwise why not.</summary>
    public static string? PictureProblem(string name, byte[] bytes)
    {
        try
        {
            ImageDecoder.Decode(name, bytes);
            return null;
        }
        catch (ArchiveFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>Null when <paramref name="bytes"/> decode as an Ogg Vorbis, WAV or MP3 sound; otherwise why not.</summary>
    public static string? SoundProblem(string name, byte[] bytes)
    {
        if (!AudioWaveDecoder.TryDecode(name, bytes, out var samples, out var error))
        {
            return error;
        }
        samples.Dispose();
        return null;
    }
}
