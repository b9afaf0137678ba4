using LanternKit.Engine.Media.Audio;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Audio;

/// <summary>A pooled wrapper of one loaded audio clip, which unloads the clip's asset when it is released.</summary>
public sealed class ExtAudioClip
{
    public AudioClip? audioClip;

    /// <summary>The clip's name, or "" without a clip.</summary>
    public string name => audioClip?.Name ?? "";

    public void Init(AudioClip? clip) => audioClip = clip;

    /// <summary>Releases the clip's asset; the wrapper forgets the clip, so a second release unloads nothing.</summary>
    public void UnLoad()
    {
        if (audioClip is null)
            return;
        var assetName = audioClip.Name;
        audioClip = null;
        ResourcesManager.Instance.UnLoadAsset(assetName);
    }
}
