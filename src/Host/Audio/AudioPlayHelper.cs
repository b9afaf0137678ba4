using System.Globalization;
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Audio;

/// <summary>
/// Plays clips on a growing pool of audio sources, each on its own child object named by its index. Clips given by
/// asset name load through the resources manager and are released through it when unloaded or reset.
/// </summary>
public sealed class AudioPlayHelper : Component
{
    public List<AudioSource> sourceList = [];

    /// <summary>One entry per load this helper made by asset name, released once each.</summary>
    [RunTimeState] private readonly List<AudioClip> loadedClips = [];

    public void GenAudioSources(int count)
    {
        for (int i = 0; i < count; i++)
            CreateSource();
    }

    public void PlayAudio(AudioClip? clip, float volume)
    {
        if (clip is null)
            return;
        Play(GetAvailableSource(), clip, volume);
    }

    /// <summary>Loads the clip named <paramref name="assetName"/> and plays it when it arrives; a name that loads nothing is released again.</summary>
    public void PlayAudio(string? assetName, float volume) => LoadThen(assetName, clip => PlayAudio(clip, volume));

    /// <summary>As <see cref="PlayAudio(string, float)"/>, from <paramref name="position"/> in world space.</summary>
    public void PlayAudio(string? assetName, float volume, Vector3 position) => LoadThen(assetName, clip => PlayAudio(clip, volume, position));

    /// <summary>Plays from <paramref name="position"/> in world space.</summary>
    public void PlayAudio(AudioClip? clip, float volume, Vector3 position)
    {
        if (clip is null)
            return;
        var source = GetAvailableSource();
        source.Transform.Position = position;
        Play(source, clip, volume);
    }

    /// <summary>Stops every source and removes its clip; the clips loaded by name are released.</summary>
    public void Reset()
    {
        foreach (var source in sourceList)
        {
            source.Stop();
            source.Clip = null;
        }
        ReleaseLoads();
    }

    /// <summary>Stops the sources that hold <paramref name="clip"/> and removes it from them; released when it was loaded by name.</summary>
    public void UnloadSound(AudioClip? clip)
    {
        foreach (var source in sourceList)
        {
            if (source.Clip != clip)
                continue;
            source.Stop();
            source.Clip = null;
        }
        if (clip is null)
            return;
        for (int i = loadedClips.Count - 1; i >= 0; i--)
        {
            if (loadedClips[i] != clip)
                continue;
            loadedClips.RemoveAt(i);
            ResourcesManager.Instance.UnLoadAsset(clip.Name);
        }
    }

    protected override void OnDestroy() => ReleaseLoads();

    private void ReleaseLoads()
    {
        foreach (var clip in loadedClips)
            ResourcesManager.Instance.UnLoadAsset(clip.Name);
        loadedClips.Clear();
    }

    private void LoadThen(string? assetName, Action<AudioClip> play)
    {
        if (string.IsNullOrEmpty(assetName))
            return;
        ResourcesManager.Instance.LoadAssetAsync<AudioClip>(assetName, (name, clip) =>
        {
            if (clip is null || IsDestroyed)
            {
                ResourcesManager.Instance.UnLoadAsset(name);
                return;
            }
            loadedClips.Add(clip);
            play(clip);
        });
    }

    private static void Play(AudioSource source, AudioClip clip, float volume)
    {
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
    }

    private AudioSource GetAvailableSource()
    {
        foreach (var source in sourceList)
            if (source.Clip is null || !source.IsPlaying)
                return source;
        return CreateSource();
    }

    private AudioSource CreateSource()
    {
        var child = new SceneObject(sourceList.Count.ToString(CultureInfo.InvariantCulture));
        child.SetParent(SceneObject);
        child.Transform.LocalPosition = Vector3.Zero;
        var source = child.AddComponent<AudioSource>();
        source.Loop = false;
        source.PlayOnAwake = false;
        sourceList.Add(source);
        return source;
    }
}
