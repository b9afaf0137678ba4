using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Host.Resources;

using LanternKit.Host.Util;

namespace LanternKit.Host.Audio;

/// <summary>
/// The game's music channel, faded out and in by 0.02 of volume per frame on every change, and a fixed set of
/// effect channels for one-shots. Clips load by asset name and are unloaded when their channel lets them go.
/// The music and effects switches are kept in the preferences store.
/// </summary>
public sealed class SoundManager : SceneSingleton<SoundManager>
{
    public const string IsPlayMusicKey = "IsPlayMusicKey";
    public const string IsPlayAudioKey = "IsPlayAudioKey";
    public const string MusicVolumeKey = "MusicVolumeKey";
    public const string AudioVolumeKey = "AudioVolumeKey";

    private const float FadeStep = 0.02f;

    public ObjectPool<ExtAudioClip> audioClipPool = new(null, static wrapper => wrapper.UnLoad());
    public int aduioCount = 5;
    public float musicVolume = 1;
    public float aduioVolume = 1;
    public bool isPlayMusic = true;
    public bool isPlayAudio = true;
    public ExtAudioSource audioSource = null!;
    public ExtAudioSource[] audioSources = [];
    public ExtAudioClip? nextBGM;

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Math.Clamp(value, 0, 1);
            Preferences.SetFloat(MusicVolumeKey, musicVolume);
        }
    }

    public float AduioVolume
    {
        get => aduioVolume;
        set
        {
            aduioVolume = Math.Clamp(value, 0, 1);
            Preferences.SetFloat(AudioVolumeKey, aduioVolume);
        }
    }

    public bool IsPlayMusic
    {
        get => isPlayMusic;
        set
        {
            isPlayMusic = value;
            Preferences.SetInt(IsPlayMusicKey, value ? 1 : 0);
        }
    }

    public bool IsPlayAudio
    {
        get => isPlayAudio;
        set
        {
            isPlayAudio = value;
            Preferences.SetInt(IsPlayAudioKey, value ? 1 : 0);
            if (!value)
                StopAllAudio();
        }
    }

    private static PreferencesStore Preferences => EngineRuntime.Current.Preferences;

    /// <summary>Fades the current music out and the clip named <paramref name="name"/> in; nothing when it already plays.</summary>
    public void PlayMusic(string name)
    {
        if (string.IsNullOrEmpty(name))
            return;
        try
        {
            if (audioSource.clip is { } playing && playing.name == name)
                return;
            ResourcesManager.Instance.LoadAssetAsync<AudioClip>(name, (assetName, clip) =>
            {
                if (clip is not null && (nextBGM is null || nextBGM.name != clip.Name))
                {
                    // The replaced pending music never played: give its asset back too.
                    ReleaseClip(nextBGM);
                    nextBGM = GetClip(clip);
                }
                else
                {
                    ResourcesManager.Instance.UnLoadAsset(assetName);
                }
            });
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "PlayMusic error:{0}", ex));
        }
    }

    /// <summary>Plays the effect named <paramref name="name"/> once on a free channel (the first one when all are busy).</summary>
    public void PlayAudio(string name)
    {
        if (string.IsNullOrEmpty(name) || !isPlayAudio)
            return;
        ResourcesManager.Instance.LoadAssetAsync<AudioClip>(name, (assetName, clip) =>
        {
            if (clip is null)
            {
                ResourcesManager.Instance.UnLoadAsset(assetName);
                return;
            }
            var channel = GetAudioSoure();
            if (channel.isPlaying)
                channel.Stop();
            channel.volume = aduioVolume;
            channel.PlayOneShot(GetClip(clip));
        });
    }

    /// <summary>Stops every effect channel and gives its clip back.</summary>
    public void StopAllAudio()
    {
        foreach (var channel in audioSources)
        {
            if (channel is null)
                continue;
            channel.Stop();
            ReleaseClip(channel.clip);
            channel.clip = null;
        }
    }

    internal ExtAudioClip GetClip(AudioClip audioClip)
    {
        var wrapper = audioClipPool.Get();
        wrapper.Init(audioClip);
        return wrapper;
    }

    internal void ReleaseClip(ExtAudioClip? extAudioClip)
    {
        if (extAudioClip is not null)
            audioClipPool.Release(extAudioClip);
    }

    /// <summary>The last effect channel that is not playing, else the first; its previous clip is given back first.</summary>
    internal ExtAudioSource GetAudioSoure()
    {
        ExtAudioSource? chosen = null;
        foreach (var channel in audioSources)
            if (!channel.isPlaying)
                chosen = channel;
        chosen ??= audioSources[0];
        ReleaseClip(chosen.clip);
        chosen.clip = null;
        return chosen;
    }

    protected override void Awake()
    {
        isPlayMusic = Preferences.GetInt(IsPlayMusicKey, 1) == 1;
        isPlayAudio = Preferences.GetInt(IsPlayAudioKey, 1) == 1;
        SceneObject.AddComponent<AudioListener>();
        audioSources = new ExtAudioSource[aduioCount];
        for (int i = 0; i < audioSources.Length; i++)
            audioSources[i] = SceneObject.AddComponent<ExtAudioSource>();
        audioSource = SceneObject.AddComponent<ExtAudioSource>();
        audioSource.volume = 0;
        audioSource.loop = true;
        nextBGM = null;
    }

    protected override void Update()
    {
        if (nextBGM is not null && isPlayMusic)
        {
            if (audioSource.clip is not null && audioSource.volume > 0)
            {
                audioSource.volume -= FadeStep;
                return;
            }
            ReleaseClip(audioSource.clip);
            audioSource.volume = 0;
            audioSource.Play(nextBGM);
            nextBGM = null;
            return;
        }
        if (audioSource.clip is not null && audioSource.volume < musicVolume && isPlayMusic)
        {
            if (!audioSource.isPlaying)
                audioSource.Play();
            audioSource.volume += Math.Min(FadeStep, musicVolume - audioSource.volume);
            return;
        }
        if (!isPlayMusic && audioSource.volume > 0)
        {
            audioSource.volume -= FadeStep;
            if (audioSource.volume <= 0)
                audioSource.Stop();
        }
    }
}
