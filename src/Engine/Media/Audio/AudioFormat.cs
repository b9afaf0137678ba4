namespace LanternKit.Engine.Media.Audio;

/// <summary>Recognises the audio formats clips are decoded from, by their first bytes rather than a file name.</summary>
internal static class AudioFormat
{
    /// <summary>The format of <paramref name="data"/>, or null when it is none of those clips are decoded from.</summary>
    public static SoundFormat? Detect(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith("OggS"u8))
            return SoundFormat.Ogg;
        if (data.Length >= 12 && data.StartsWith("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return SoundFormat.Wav;
        if (data.StartsWith("ID3"u8))
            return SoundFormat.Mp3;
        // An MPEG audio frame header: 11 sync bits, layer III.
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0 && (data[1] & 0x06) == 0x02)
            return SoundFormat.Mp3;
        return null;
    }
}
