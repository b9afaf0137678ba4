using System.Diagnostics.CodeAnalysis;
using LanternKit.Engine.Backends;

namespace LanternKit.Engine.Media.Audio;

/// <summary>Decodes clip bytes to samples with the engine's sound decoder, which works with or without an audio device.</summary>
internal static class AudioWaveDecoder
{
    /// <summary>Decodes <paramref name="data"/> (the caller disposes the samples); false with a readable <paramref name="error"/> when it is not a playable sound.</summary>
    public static bool TryDecode(string name, ReadOnlySpan<byte> data, [NotNullWhen(true)] out PcmSamples? samples, out string error)
    {
        samples = null;
        if (AudioFormat.Detect(data) is not { } format)
        {
            error = $"'{name}' is not an audio clip (Ogg Vorbis, WAV or MP3 expected)";
            return false;
        }
        samples = MediaCodecs.Sounds.Decode(data, format);
        if (samples is null)
        {
            error = $"'{name}' looks like {format.ToString().ToLowerInvariant()} but cannot be decoded (damaged or truncated)";
            return false;
        }
        error = string.Empty;
        return true;
    }
}
