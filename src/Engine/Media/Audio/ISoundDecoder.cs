namespace LanternKit.Engine.Media.Audio;

/// <summary>Decodes Ogg Vorbis, WAV and MP3 bytes to PCM samples on the CPU, with or without an audio device.</summary>
public interface ISoundDecoder
{
    /// <summary>The decoded samples (the caller disposes them); null when the bytes do not decode as <paramref name="format"/>.</summary>
    PcmSamples? Decode(ReadOnlySpan<byte> data, SoundFormat format);
}

/// <summary>The sound file formats clips are decoded from.</summary>
public enum SoundFormat
{
    Ogg,
    Wav,
    Mp3,
}
