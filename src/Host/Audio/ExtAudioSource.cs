using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Host.Audio;

/// <summary>One sound channel: an audio source on the component's own scene object and the clip wrapper it was last given.</summary>
public sealed class ExtAudioSource : Component
{
    public AudioSource audioSource = null!;

    /// <summary>The wrapper last given to this channel; null once it was returned to its pool.</summary>
    public ExtAudioClip? clip { get; set; }

    public bool isPlaying => audioSource.IsPlaying;

    public float volume
    {
        get => audioSource.Volume;
        set => audioSource.Volume = value;
    }

    public bool loop
    {
        get => audioSource.Loop;
        set => audioSource.Loop = value;
    }

    public void Play() => audioSource.Play();

    public void Play(ExtAudioClip extClip)
    {
        clip = extClip;
        audioSource.Clip = extClip.audioClip;
        audioSource.Play();
    }

    public void PlayOneShot(ExtAudioClip extClip)
    {
        clip = extClip;
        audioSource.Clip = extClip.audioClip;
        audioSource.PlayOneShot(extClip.audioClip);
    }

    public void Stop() => audioSource.Stop();

    protected override void Awake()
    {
        audioSource = SceneObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
    }
}
