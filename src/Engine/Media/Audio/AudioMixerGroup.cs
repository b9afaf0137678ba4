namespace LanternKit.Engine.Media.Audio;

/// <summary>A named bus of a mixer ("Master/Music"); its volume scales every voice routed to it and to its children.</summary>
public sealed class AudioMixerGroup
{
    private float volume = 1;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent is null ? name : parent.Path + "/" + name;
    }

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The group's own name.</summary>
    public string Name { get; }

    /// <summary>Names from the master group down, separated by "/".</summary>
    public string Path { get; }

    /// <summary>The enclosing group; null for the master group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear volume of this group, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
    }

    /// <summary>Silences the group and its children.</summary>
    public bool Mute { get; set; }

    /// <summary>The volume after this group and every parent are applied.</summary>
    public float EffectiveVolume
    {
        get
        {
            float result = 1;
            for (var group = this; group is not null; group = group.Parent)
                result *= group.Mute ? 0 : group.volume;
            return result;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Path;
}
