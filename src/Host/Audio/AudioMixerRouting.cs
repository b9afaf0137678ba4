using LanternKit.Engine.Media.Audio;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Audio;

/// <summary>Routes audio sources to the groups of the game's "GameAudioMixer" asset.</summary>
internal static class AudioMixerRouting
{
    /// <summary>Routes <paramref name="source"/> to the first group matching <paramref name="groupName"/>; nothing when either is missing.</summary>
    public static void Route(string groupName, AudioSource? source)
    {
        if (source is null || ResourcesManager.Instance.LoadAsset<AudioMixer>("GameAudioMixer") is not { } mixer)
            return;
        var groups = mixer.FindMatchingGroups(groupName);
        if (groups.Count > 0)
            source.OutputAudioMixerGroup = groups[0];
    }
}
