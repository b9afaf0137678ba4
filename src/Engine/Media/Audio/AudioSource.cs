using LanternKit.Engine.Core;

namespace LanternKit.Engine.Media.Audio;

/// <summary>A scene object's sound emitter: plays a clip and one-shots on a voice of <see cref="AudioSystem.Device"/>.</summary>
public sealed class AudioSource : Component
{
    [RunTimeState] private AudioVoice? voice;
    private float spatialBlend;

    private AudioVoice Voice => voice ??= AudioSystem.Device.CreateVoice();

    public AudioClip? Clip
    {
        get => Voice.Clip;
        set => Voice.Clip = value;
    }

    public float Volume
    {
        get => Voice.Volume;
        set => Voice.Volume = value;
    }

    public float Pitch
    {
        get => Voice.Pitch;
        set => Voice.Pitch = value;
    }

    public bool Loop
    {
        get => Voice.Loop;
        set => Voice.Loop = value;
    }

    public bool Mute
    {
        get => Voice.Mute;
        set => Voice.Mute = value;
    }

    /// <summary>Start the clip when the component becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plain 2-D sound, 1 fully positional; stored for callers, every sound is heard as 2-D for now.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Math.Clamp(value, 0, 1);
    }

    /// <summary>The mixer group the source is routed to.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => Voice.OutputGroup;
        set => Voice.OutputGroup = value;
    }

    public bool IsPlaying => Voice.IsPlaying;

    /// <summary>Position in the clip in seconds.</summary>
    public double Time
    {
        get => Voice.Time;
        set => Voice.Time = value;
    }

    public void Play() => Voice.Play();

    /// <summary>Plays <paramref name="clip"/> once over the current sound.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1) => Voice.PlayOneShot(clip, volumeScale);

    public void Stop() => Voice.Stop();

    public void Pause() => Voice.Pause();

    public void UnPause() => Voice.UnPause();

    protected internal override void Awake() => AudioSystem.EnsureTicking();

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Voice.Clip is not null)
            Voice.Play();
    }

    protected internal override void OnDisable() => voice?.Stop();

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
