namespace LanternKit.Engine.Media.Audio;

/// <summary>Decoded sound: interleaved PCM frames and their layout, held until disposed (a decoder may keep them in native memory).</summary>
public abstract class PcmSamples(int sampleRate, int channels, int bitsPerSample, long frameCount) : IDisposable
{
    public int SampleRate { get; } = sampleRate;

    public int Channels { get; } = channels;

    /// <summary>Bits of one sample of one channel: 8, 16 or 32.</summary>
    public int BitsPerSample { get; } = bitsPerSample;

    /// <summary>Frames (one sample per channel) in the sound.</summary>
    public long FrameCount { get; } = frameCount;

    /// <summary>The interleaved samples, valid until <see cref="Dispose"/>.</summary>
    public abstract ReadOnlySpan<byte> Data { get; }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees the samples' memory.</summary>
    protected abstract void Release();
}
