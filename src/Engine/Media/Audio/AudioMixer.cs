namespace LanternKit.Engine.Media.Audio;

/// <summary>A set of named groups under one master group, to which voices are routed for shared volume control.</summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = [];

    /// <summary>Creates a mixer with its master group.</summary>
    public AudioMixer(string name = "Mixer", string masterName = "Master")
    {
        Name = name;
        Master = new AudioMixerGroup(this, masterName, null);
        groups.Add(Master);
    }

    /// <summary>The mixer's name (its asset name).</summary>
    public string Name { get; }

    /// <summary>The group every other group descends from.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>All groups, the master first, in the order they were added.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Adds a group below <paramref name="parent"/> (the master group when null), or returns the one of that name already there.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parent ??= Master;
        if (parent.Mixer != this)
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        foreach (var group in groups)
            if (group.Parent == parent && group.Name == name)
                return group;
        var added = new AudioMixerGroup(this, name, parent);
        groups.Add(added);
        return added;
    }

    /// <summary>Groups whose path contains <paramref name="subPath"/> (case-insensitive), in the order they were added; every group for an empty text.</summary>
    public List<AudioMixerGroup> FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var group in groups)
            if (string.IsNullOrEmpty(subPath) || group.Path.Contains(subPath, StringComparison.OrdinalIgnoreCase))
                found.Add(group);
        return found;
    }

    /// <summary>The first group named <paramref name="name"/>, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var group in groups)
            if (group.Name == name)
                return group;
        return null;
    }
}
