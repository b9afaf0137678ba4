namespace LanternKit.Engine.Media.Audio;

/// <summary>One playing instance of a clip on a device; the voice that owns it decides every change.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Starts (or restarts) the clip from its beginning.</summary>
    void Start();

    void Stop();

    void Pause();

    void Resume();

    /// <summary>Sets the final volume (group and master applied) and the pitch.</summary>
    void SetGain(float volume, float pitch);
}
