namespace LanternKit.Engine.Media.Audio;

/// <summary>
/// An audio output: loads clips and makes voices that play them. The window backend's device plays through the
/// sound card, <see cref="SilentAudioDevice"/> plays nothing with the very same timing, looping and flags, because
/// voices keep their own clock (<see cref="Update"/>) and only tell the device when to start, stop and change gain.
/// </summary>
public abstract class AudioDevice : IDisposable
{
    private readonly List<AudioVoice> voices = [];
    private float masterVolume = 1;
    private bool disposed;

    /// <summary>A short name for logs ("raylib", "silent").</summary>
    public abstract string Name { get; }

    /// <summary>Volume applied to every voice, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
    }

    /// <summary>Voices made by this device and not yet disposed.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Loads a clip from a file; null with a readable <paramref name="error"/> when it is missing or not audio.</summary>
    public AudioClip? LoadClip(string path, out string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read audio file '{path}': {e.Message}";
            return null;
        }
        return LoadClip(Path.GetFileNameWithoutExtension(path), data, out error);
    }

    /// <summary>Loads a clip from bytes (an asset); null with a readable <paramref name="error"/> when they are not audio.</summary>
    public AudioClip? LoadClip(string name, ReadOnlySpan<byte> data, out string error)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!AudioWaveDecoder.TryDecode(name, data, out var samples, out error))
            return null;
        using (samples)
            return CreateClip(name, samples, out error);
    }

    /// <summary>Makes a new stopped voice.</summary>
    public AudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var voice = new AudioVoice(this);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Advances every voice by <paramref name="deltaTime"/> seconds: the engine calls it once per frame.</summary>
    public void Update(double deltaTime)
    {
        if (!(deltaTime >= 0) || double.IsInfinity(deltaTime))
            deltaTime = 0;
        for (int i = 0; i < voices.Count; i++)
            voices[i].Advance(deltaTime);
        OnUpdate();
    }

    /// <summary>Stops and releases every voice, then closes the device.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        for (int i = voices.Count - 1; i >= 0; i--)
            voices[i].Dispose();
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Makes the device's clip from decoded samples (the caller frees <paramref name="samples"/>); null with <paramref name="error"/> on failure.</summary>
    protected abstract AudioClip? CreateClip(string name, PcmSamples samples, out string error);

    /// <summary>Per-frame work of the device itself (streams); nothing by default.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Closes the device.</summary>
    protected abstract void Close();

    /// <summary>Makes one playing instance of <paramref name="clip"/>.</summary>
    internal abstract IAudioOutput CreateOutput(AudioClip clip);

    internal void Forget(AudioVoice voice) => voices.Remove(voice);
}
