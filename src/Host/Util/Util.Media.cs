using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;

namespace GameLogic;

// Audio routing and the streaming videos of the packaged data directory.
public static partial class Util
{
    /// <summary>Routes <paramref name="source"/> to the first group of the "GameAudioMixer" asset matching <paramref name="groupName"/>; nothing when either is missing.</summary>
    public static void SetAudioMixer(string groupName, AudioSource? source)
    {
        if (source is null || App.ResMgr.LoadAsset<AudioMixer>("GameAudioMixer") is not { } mixer)
            return;
        var groups = mixer.FindMatchingGroups(groupName);
        if (groups.Count > 0)
            source.OutputAudioMixerGroup = groups[0];
    }

    public static void FixAndroidStreamingVideosUnder(SceneObject? root, string? path) => AndroidStreamingVideoPlayer.FixAllUnder(root, path);

    public static void RestartRecruitVideosUnder(SceneObject? root, string? path) => AndroidStreamingVideoPlayer.RestartAllUnder(root, path);
}
