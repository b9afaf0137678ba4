using Raylib_cs;

namespace LanternKit.Engine.Media.Audio;

/// <summary>Decodes clip bytes to samples with raylib's CPU-side decoders, which work with or without an audio device.</summary>
internal static class AudioWaveDecoder
{
    /// <summary>Decodes <paramref name="data"/>; false with a readable <paramref name="error"/> when it is not a playable sound.</summary>
    public static unsafe bool TryDecode(string name, ReadOnlySpan<byte> data, out Wave wave, out string error)
    {
        wave = default;
        string? type = AudioFormat.Detect(data);
        if (type is null)
        {
            error = $"'{name}' is not an audio clip (Ogg Vorbis, WAV or MP3 expected)";
            return false;
        }
        Span<byte> typeText = stackalloc byte[8];
        int length = System.Text.Encoding.ASCII.GetBytes(type, typeText);
        typeText[length] = 0;
        fixed (byte* bytes = data)
        fixed (byte* fileType = typeText)
            wave = Raylib.LoadWaveFromMemory((sbyte*)fileType, bytes, data.Length);
        if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0)
        {
            if (wave.Data != null)
                Raylib.UnloadWave(wave);
            wave = default;
            error = $"'{name}' looks like {type[1..]} but cannot be decoded (damaged or truncated)";
            return false;
        }
        error = string.Empty;
        return true;
    }
}
