namespace LanternKit.Engine.Media.Audio;

/// <summary>
/// Plays one clip at a time, plus any number of one-shots, on its device: the engine-side state of an audio source.
/// Its clock advances in <see cref="AudioDevice.Update"/> by the frame time × pitch, so time, looping and the playing
/// flag are the same on every device, audible or silent.
/// </summary>
public sealed class AudioVoice : IDisposable
{
    private readonly AudioDevice device;
    private readonly List<OneShot> oneShots = [];
    private AudioClip? clip;
    private IAudioOutput? output;
    private double time;
    private bool playing;
    private bool paused;
    private float volume = 1;
    private float pitch = 1;
    private float appliedVolume = -1;
    private float appliedPitch = -1;
    private bool disposed;

    internal AudioVoice(AudioDevice device) => this.device = device;

    /// <summary>The clip that <see cref="Play"/> plays; changing it stops the voice.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            StopMain();
            output?.Dispose();
            output = null;
            clip = value;
        }
    }

    /// <summary>Start the clip again when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the voice without stopping its clock.</summary>
    public bool Mute { get; set; }

    /// <summary>The mixer group the voice is routed to; null plays straight to the device.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Volume of the voice, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
    }

    /// <summary>Playback rate, 0 to 3 (1 is normal); it also scales how fast <see cref="Time"/> runs.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 3);
    }

    /// <summary>True while the clip or a one-shot plays and the voice is not paused.</summary>
    public bool IsPlaying => !paused && ((playing && clip is not null) || oneShots.Count > 0);

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Position in the clip in seconds; back to 0 when a clip that does not loop ends.</summary>
    public double Time
    {
        get => time;
        set
        {
            double length = clip?.Length ?? 0;
            time = double.IsFinite(value) ? Math.Clamp(value, 0, length) : 0;
            // A sound card voice cannot start mid-clip: only a jump to the start is heard as one.
            if (time == 0 && playing && !paused)
                output?.Start();
        }
    }

    /// <summary>The volume heard: voice × group chain × device master, 0 when muted.</summary>
    public float EffectiveVolume => Mute ? 0 : volume * (OutputGroup?.EffectiveVolume ?? 1) * device.MasterVolume;

    /// <summary>Plays the clip from the start, or resumes it when paused.</summary>
    public void Play()
    {
        if (disposed || clip is not { IsLoaded: true })
            return;
        if (paused && playing)
        {
            UnPause();
            return;
        }
        paused = false;
        output ??= device.CreateOutput(clip);
        time = 0;
        playing = true;
        ApplyGain(force: true);
        output.Start();
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever the voice plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1)
    {
        if (disposed || shot is not { IsLoaded: true })
            return;
        UnPause();
        var started = new OneShot(device.CreateOutput(shot), shot, Math.Clamp(volumeScale, 0, 1));
        started.Output.SetGain(EffectiveVolume * started.VolumeScale, pitch);
        started.Output.Start();
        oneShots.Add(started);
    }

    /// <summary>Stops the clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        StopOneShots();
        paused = false;
    }

    /// <summary>Holds the clip and one-shots where they are.</summary>
    public void Pause()
    {
        if (!IsPlaying)
            return;
        paused = true;
        output?.Pause();
        foreach (var shot in oneShots)
            shot.Output.Pause();
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (!paused)
            return;
        paused = false;
        if (playing)
            output?.Resume();
        foreach (var shot in oneShots)
            shot.Output.Resume();
    }

    /// <summary>Stops the voice and releases what it holds on the device.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        Stop();
        output?.Dispose();
        output = null;
        disposed = true;
        device.Forget(this);
    }

    internal void Advance(double deltaTime)
    {
        if (paused)
            return;
        ApplyGain(force: false);
        double step = deltaTime * pitch;

        if (playing)
        {
            double length = clip is { IsLoaded: true } ? clip.Length : 0;
            time += step;
            if (length <= 0)
            {
                StopMain();
            }
            else if (time >= length)
            {
                if (Loop)
                {
                    time %= length;
                    output?.Start();
                }
                else
                {
                    StopMain();
                }
            }
        }

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            shot.Remaining -= step;
            if (shot.Remaining <= 0 || !shot.Clip.IsLoaded)
            {
                shot.Output.Dispose();
                oneShots.RemoveAt(i);
            }
        }
    }

    private void ApplyGain(bool force)
    {
        float heard = EffectiveVolume;
        if (!force && heard == appliedVolume && pitch == appliedPitch)
            return;
        appliedVolume = heard;
        appliedPitch = pitch;
        output?.SetGain(heard, pitch);
        foreach (var shot in oneShots)
            shot.Output.SetGain(heard * shot.VolumeScale, pitch);
    }

    private void StopMain()
    {
        if (playing)
            output?.Stop();
        playing = false;
        time = 0;
    }

    private void StopOneShots()
    {
        foreach (var shot in oneShots)
            shot.Output.Dispose();
        oneShots.Clear();
    }

    private sealed class OneShot(IAudioOutput output, AudioClip clip, float volumeScale)
    {
        public IAudioOutput Output { get; } = output;
        public AudioClip Clip { get; } = clip;
        public float VolumeScale { get; } = volumeScale;
        public double Remaining { get; set; } = clip.Length;
    }
}
