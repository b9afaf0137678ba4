namespace LanternKit.Engine.Media.Audio;

/// <summary>A decoded sound (Ogg Vorbis, WAV or MP3) that voices of the device that loaded it can play.</summary>
public abstract class AudioClip : IDisposable
{
    protected AudioClip(string name, int sampleRate, int channels, long frameCount)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
    }

    /// <summary>The clip's name (the asset or file name without extension).</summary>
    public string Name { get; }

    /// <summary>Samples per second of one channel.</summary>
    public int SampleRate { get; }

    /// <summary>Number of channels (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public long FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => SampleRate > 0 ? (double)FrameCount / SampleRate : 0;

    /// <summary>False once unloaded; voices then stay silent with it.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Releases the clip's sample data.</summary>
    public void Dispose()
    {
        if (!IsLoaded)
            return;
        IsLoaded = false;
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees what the device allocated for the clip.</summary>
    protected abstract void Release();

    /// <inheritdoc/>
    public override string ToString() => Name;
}
