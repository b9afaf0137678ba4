using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Host.Audio;
using LanternKit.Host.Story;


namespace LanternKit.Host.Scripting;

// Audio routing and the streaming videos of the packaged data directory.
public static partial class ScriptUtil
{
    /// <summary>Routes <paramref name="source"/> to the first group of the "GameAudioMixer" asset matching <paramref name="groupName"/>; nothing when either is missing.</summary>
    public static void SetAudioMixer(string groupName, AudioSource? source) => AudioMixerRouting.Route(groupName, source);

    public static void FixAndroidStreamingVideosUnder(SceneObject? root, string? path) => AndroidStreamingVideoPlayer.FixAllUnder(root, path);

    public static void RestartRecruitVideosUnder(SceneObject? root, string? path) => AndroidStreamingVideoPlayer.RestartAllUnder(root, path);
}
