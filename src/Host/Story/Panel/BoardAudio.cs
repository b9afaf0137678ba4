using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>
/// Board sound on the panel's own two sources: a voice line once at pitch 1, an ambient loop kept across boards that
/// name the same clip, and the mute that silences both with its button's icon.
/// </summary>
internal sealed class BoardAudio(StoryVideoPanel panel)
{
    public AudioSource? EnsureVoiceSource() => panel.voiceAudioSource ??= EnsureSource("BoardVoiceAudio", loop: false);

    public AudioSource? EnsureAmbientSource() => panel.ambientAudioSource ??= EnsureSource("BoardAmbientAudio", loop: true);

    private AudioSource EnsureSource(string childName, bool loop)
    {
        var owner = panel.SceneObject;
        var holder = owner.Find(childName);
        if (holder is null)
        {
            holder = new SceneObject(childName);
            holder.SetParent(owner);
        }
        var source = holder.GetComponent<AudioSource>() ?? holder.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        source.SpatialBlend = 0;
        source.Pitch = 1;
        return source;
    }

    private static void StopSource(AudioSource? source)
    {
        if (source is null)
            return;
        if (source.IsPlaying)
            source.Stop();
        source.Clip = null;
        source.Pitch = 1;
    }

    public void StopVoice() => StopSource(EnsureVoiceSource());

    public void StopAmbient() => StopSource(EnsureAmbientSource());

    public void StopAll()
    {
        StopVoice();
        StopAmbient();
    }

    /// <summary>Stops both sounds and clears the mute: how a story leaves the sound when it stops.</summary>
    public void StopAndUnmute()
    {
        StopAll();
        SetMuted(false);
    }

    private void PlayVoice(StoryBoard? board)
    {
        StopVoice();
        if (board?.audioClip is not { } clip || panel.voiceAudioSource is not { } source)
            return;
        source.Clip = clip;
        source.Loop = false;
        source.Pitch = 1;
        source.Play();
        ApplyMuteState();
        EngineLog.Info("[VideoPanel] Play voice clip=" + clip.Name);
    }

    private void PlayAmbient(StoryBoard? board)
    {
        if (EnsureAmbientSource() is not { } source)
            return;
        if (board?.ambientAudioClip is not { } clip)
        {
            StopAmbient();
            return;
        }
        float speed = panel.GetCurrentPlaybackSpeed();
        bool kept = source.Clip == clip && source.IsPlaying;
        if (kept)
        {
            source.Pitch = speed;
        }
        else
        {
            StopAmbient();
            source.Clip = clip;
            source.Loop = true;
            source.Pitch = speed;
            source.Play();
        }
        ApplyMuteState();
        EngineLog.Info("[VideoPanel] " + (kept ? "Keep" : "Play") + " ambient clip=" + clip.Name + " pitch=" + source.Pitch.ToString("0.###", CultureInfo.InvariantCulture));
    }

    /// <summary>Starts a board's sound: the ambient loop first, then the voice.</summary>
    public void PlayBoard(StoryBoard? board)
    {
        PlayAmbient(board);
        PlayVoice(board);
    }

    /// <summary>Stops the ambient loop when the board brings none or another one; a shared loop keeps playing.</summary>
    public void StopAmbientNotSharedWith(StoryBoard board)
    {
        if (panel.ambientAudioSource is { } ambient && (board.ambientAudioClip is null || ambient.Clip != board.ambientAudioClip))
            StopAmbient();
    }

    public void SetMuted(bool muted)
    {
        panel.boardAudioMuted = muted;
        ApplyMuteState();
    }

    private void ApplyMuteState()
    {
        if (EnsureVoiceSource() is { } voice)
            voice.Mute = panel.boardAudioMuted;
        if (EnsureAmbientSource() is { } ambient)
            ambient.Mute = panel.boardAudioMuted;
        RefreshMuteButtonIcon();
    }

    /// <summary>Silences or restores both board sounds for the rest of the story.</summary>
    public void ToggleMute()
    {
        SetMuted(!panel.boardAudioMuted);
        EngineLog.Info("[VideoPanel] boardAudioMuted=" + (panel.boardAudioMuted ? "True" : "False"));
    }

    public void RefreshMuteButtonIcon()
    {
        if (panel.muteButton is not { } button)
            return;
        var image = button.TargetGraphic as Image ?? button.SceneObject.GetComponent<Image>();
        var sprite = panel.boardAudioMuted ? panel.muteSprite : panel.unmuteSprite;
        if (image is not null && sprite is not null)
            image.Sprite = sprite;
    }

    /// <summary>Plays a line's voice again (the backlog's replay), under the mute.</summary>
    public void Replay(AudioClip voice)
    {
        if (panel.voiceAudioSource is not { } source)
            return;
        source.Stop();
        source.Clip = voice;
        source.Loop = false;
        source.Pitch = 1;
        source.Mute = panel.boardAudioMuted;
        source.Play();
        EngineLog.Info("[VideoPanel] backlog replay voice clip=" + voice.Name);
    }
}
