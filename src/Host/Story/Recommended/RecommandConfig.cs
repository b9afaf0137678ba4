using LanternKit.Engine.Media.Video;

namespace LanternKit.Host.Story;

/// <summary>A data asset describing one recommended character: its video clip and the name shown under the video.</summary>
[Serializable]
public sealed class RecommandConfig
{
    /// <summary>Not read by the host.</summary>
    public bool multiLanguage;

    /// <summary>Not played by the host: the controller plays the packaged looping file.</summary>
    public VideoClip? videoClip;

    public string characterName = "";
}
