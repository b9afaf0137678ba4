using System.Globalization;
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;

namespace GameLogic;

/// <summary>Plays clips on a growing pool of audio sources, each on its own child object named by its index.</summary>
public sealed class AudioPlayHelper : Component
{
    public List<AudioSource> sourceList = [];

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

    /// <summary>Plays from <paramref name="position"/> in world space.</summary>
    public void PlayAudio(AudioClip? clip, float volume, Vector3 position)
    {
        if (clip is null)
            return;
        var source = GetAvailableSource();
        source.Transform.Position = position;
        Play(source, clip, volume);
    }

    /// <summary>Stops every source and removes its clip.</summary>
    public void Reset()
    {
        foreach (var source in sourceList)
        {
            source.Stop();
            source.Clip = null;
        }
    }

    /// <summary>Stops the sources that hold <paramref name="clip"/> and removes it from them.</summary>
    public void UnloadSound(AudioClip? clip)
    {
        foreach (var source in sourceList)
        {
            if (source.Clip != clip)
                continue;
            source.Stop();
            source.Clip = null;
        }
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
