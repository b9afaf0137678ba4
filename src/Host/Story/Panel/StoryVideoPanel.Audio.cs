/*
 * Plays a board's voice and ambient sound through two sources that are found or created on first
 * use and then cached in public fields. PlayBoardAudio starts the ambient part, then the voice;
 * both paths end by applying the shared mute flag, which also updates the mute button's picture.
 * Muting leaves playback running, so unmuting picks the sound up at its current position.
 */
using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

// Board sound on the panel's own two sources: a voice line once at pitch 1, an ambient loop kept across boards.
public sealed partial class StoryVideoPanel
{
    public AudioSource? voiceAudioSource;
    public AudioSource? ambientAudioSource;
    public bool boardAudioMuted;
    public Sprite? muteSprite;
    public Sprite? unmuteSprite;

    private AudioSource? EnsureVoiceSource() => voiceAudioSource ??= EnsureSource("BoardVoiceAudio", loop: false);

    private AudioSource? EnsureAmbientSource() => ambientAudioSource ??= EnsureSource("BoardAmbientAudio", loop: true);

    /// <summary>
    /// Reuses a child of that name and its source if present, and resets the playback settings
    /// either way. Mute is not set here, so callers that start playback apply it afterwards.
    /// </summary>
    private AudioSource EnsureSource(string childName, bool loop)
    {
        var holder = SceneObject.Find(childName);
        if (holder is null)
        {
            holder = new SceneObject(childName);
            holder.SetParent(SceneObject);
        }
        var source = holder.GetComponent<AudioSource>() ?? holder.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        source.SpatialBlend = 0;
        source.Pitch = 1;
        return source;
    }

    /// <summary>
    /// Clearing the clip matters for the ambient source: PlayBoardAmbient compares clips to decide
    /// whether a loop may continue.
    /// </summary>
    private static void StopSource(AudioSource? source)
    {
        if (source is null)
            return;
        if (source.IsPlaying)
            source.Stop();
        source.Clip = null;
        source.Pitch = 1;
    }

    private void StopBoardVoice() => StopSource(EnsureVoiceSource());

    private void StopBoardAmbient() => StopSource(EnsureAmbientSource());

    private void StopBoardAudio()
    {
        StopBoardVoice();
        StopBoardAmbient();
    }

    private void PlayBoardVoice(StoryBoard? board)
    {
        // Runs before the checks, so a board without a voice clip still silences the previous
        // line. It also fills voiceAudioSource, which the next condition reads directly.
        StopBoardVoice();
        if (board?.audioClip is not { } clip || voiceAudioSource is not { } source)
            return;
        source.Clip = clip;
        source.Loop = false;
        source.Pitch = 1;
        source.Play();
        ApplyBoardAudioMuteState();
        EngineLog.Info("[VideoPanel] Play voice clip=" + clip.Name);
    }

    private void PlayBoardAmbient(StoryBoard? board)
    {
        if (EnsureAmbientSource() is not { } source)
            return;
        if (board?.ambientAudioClip is not { } clip)
        {
            StopBoardAmbient();
            return;
        }
        float speed = GetCurrentPlaybackSpeed();
        // The same clip still playing goes on without a restart and takes just the new pitch; at
        // speed 2 the loop continues at pitch 2. A different or stopped clip is started afresh.
        bool kept = source.Clip == clip && source.IsPlaying;
        if (kept)
        {
            source.Pitch = speed;
        }
        else
        {
            StopBoardAmbient();
            source.Clip = clip;
            source.Loop = true;
            source.Pitch = speed;
            source.Play();
        }
        ApplyBoardAudioMuteState();
        EngineLog.Info("[VideoPanel] " + (kept ? "Keep" : "Play") + " ambient clip=" + clip.Name + " pitch=" + source.Pitch.ToString("0.###", CultureInfo.InvariantCulture));
    }

    private void PlayBoardAudio(StoryBoard? board)
    {
        PlayBoardAmbient(board);
        PlayBoardVoice(board);
    }

    /// <summary>
    /// Ensures both sources first, so a source created after muting is silenced too.
    /// </summary>
    private void ApplyBoardAudioMuteState()
    {
        if (EnsureVoiceSource() is { } voice)
            voice.Mute = boardAudioMuted;
        if (EnsureAmbientSource() is { } ambient)
            ambient.Mute = boardAudioMuted;
        RefreshMuteButtonIcon();
    }

    /// <summary>The mute button's action: silences or restores both board sounds for the rest of the story.</summary>
    public void ToggleBoardAudioMute()
    {
        boardAudioMuted = !boardAudioMuted;
        ApplyBoardAudioMuteState();
        EngineLog.Info("[VideoPanel] boardAudioMuted=" + (boardAudioMuted ? "True" : "False"));
    }

    private void RefreshMuteButtonIcon()
    {
        if (muteButton is null)
            return;
        var image = muteButton.TargetGraphic as Image ?? muteButton.SceneObject.GetComponent<Image>();
        // The picture shows the current state, and stays as it was when that state's sprite is
        // null.
        var sprite = boardAudioMuted ? muteSprite : unmuteSprite;
        if (image is not null && sprite is not null)
            image.Sprite = sprite;
    }
}
