using System.Numerics;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Host.Story;

/// <summary>One board of a story: a dialogue line with the clip, sounds, animation state, position and speed that go with it.</summary>
[Serializable]
public sealed class StoryBoard
{
    /// <summary>Speaker of the line; empty or blank means nobody speaks.</summary>
    public string characterName = "";

    /// <summary>The line, or a language key or id.</summary>
    public string dialogue = "";

    /// <summary>The clip shown while this board is current; null keeps the playing clip.</summary>
    public VideoClip? videoClip;

    /// <summary>Looping ambient sound, kept across boards that name the same clip.</summary>
    public AudioClip? ambientAudioClip;

    /// <summary>Voice line, played once.</summary>
    public AudioClip? audioClip;

    /// <summary>Animation state the panel's animator plays when the board becomes current.</summary>
    public string animatorTrigger = "";

    /// <summary>Fallback native video size when the clip is missing or reports no size.</summary>
    public Vector2 videoSize;

    /// <summary>Video picture position in the panel's design-resolution units.</summary>
    public Vector2 videoPos;

    /// <summary>Only written to the board listing in the log.</summary>
    public Vector2 imageSize;

    /// <summary>Playback speed without an ambient clip; at or below 0.001 means 1.</summary>
    public float videoSpeed = 1f;

    /// <summary>Marks a board where taps drive the interaction meter instead of advancing.</summary>
    public bool isInteractiveClip;
}
