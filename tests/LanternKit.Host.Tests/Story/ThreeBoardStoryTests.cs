using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>
/// A story of three boards with clips and sounds, the middle one interactive, played by stepping the clock: the
/// typewriter, the tap guard, the meter, the board sounds, the finish callback.
/// </summary>
public sealed class ThreeBoardStoryTests(StoryMedia media) : IClassFixture<StoryMedia>, IDisposable
{
    private const float Interval = 0.0625f;

    private readonly PanelHarness panel = new();
    private readonly AudioClip rain = StoryMedia.Sound("rain");
    private readonly AudioClip voice1 = StoryMedia.Sound("voice1");
    private readonly AudioClip voice3 = StoryMedia.Sound("voice3");

    public void Dispose() => panel.Dispose();

    private AudioSource Voice => panel.Panel.voiceAudioSource!;

    private AudioSource Ambient => panel.Panel.ambientAudioSource!;

    private StoryBoard[] Story()
    {
        var clipA = StoryMedia.Clip(media.ClipA);
        return
        [
            new() { characterName = "林", dialogue = "灯笼亮了。", videoClip = clipA, audioClip = voice1, ambientAudioClip = rain },
            new() { dialogue = "点亮它！", videoClip = clipA, ambientAudioClip = rain, isInteractiveClip = true },
            new() { characterName = "阿青", dialogue = "走吧，夜不会等我们。", videoClip = StoryMedia.Clip(media.ClipB), audioClip = voice3 },
        ];
    }

    [Fact]
    public void The_story_plays_through_its_boards_with_their_sounds_and_finishes_once()
    {
        panel.Panel.typewriterInterval = Interval;
        panel.Play(Story());

        // Board 0: the sound waits for the clip to play; the speaker's background and name show.
        Assert.False(Voice.IsPlaying);
        panel.Step(Interval, 6);
        Assert.True(panel.Panel.videoPlayer!.IsPlaying);
        Assert.Equal((voice1, true, rain, true), (Voice.Clip, Voice.IsPlaying, Ambient.Clip, Ambient.IsPlaying));
        Assert.True(panel.Find("Panel/DialogueBG/DialogueBG").ActiveSelf);
        Assert.False(panel.Find("Panel/DialogueBG/DialogueBG_Noname").ActiveSelf);
        Assert.Equal("林", panel.Panel.dialogueNameText!.Content);
        Assert.Equal("灯笼亮了。", panel.Shown);
        Assert.True(panel.Panel.isAllowNext);
        double ambientTime = Ambient.Time;

        // Board 1, interactive: the voice is cut at once, the shared ambient loop goes on, the overlay and toggles show.
        panel.Panel.NextStoryDialogue();
        Assert.Equal(1, panel.Panel.currentDialogueIndex);
        Assert.Equal((null, false), (Voice.Clip, Voice.IsPlaying));
        Assert.True(Ambient.IsPlaying);
        Assert.True(panel.Find("Panel/Gameplay").ActiveSelf);
        Assert.True(panel.Find("Panel/LeftButtom/autotoggle").ActiveSelf);
        Assert.False(panel.Find("Panel/DialogueBG/DialogueBG").ActiveSelf);
        Assert.True(panel.Find("Panel/DialogueBG/DialogueBG_Noname").ActiveSelf);
        Assert.False(panel.Panel.dialogueNameText!.SceneObject.ActiveSelf);
        Assert.Equal("WeaponBack", panel.Panel.skeletonGraphic!.Animation.AnimationState!.GetCurrent(0)!.Animation.Name);

        // Manual mode: taps before 0.2 s are ignored; then each tap adds 0.05 and the clip speeds up with the meter.
        panel.Panel.NextStoryDialogue();
        Assert.Equal(0f, panel.Panel.interactValue);
        panel.Step(Interval, 4);
        Assert.True(Ambient.Time > ambientTime, "the ambient loop restarted");
        for (int tap = 1; tap <= 19; tap++)
            panel.Panel.NextStoryDialogue();
        Assert.Equal(1, panel.Panel.currentDialogueIndex);
        Assert.Equal(0.95f, panel.Panel.interactValue, 3);
        Assert.Equal(0.95f, panel.Panel.fillImage!.FillAmount, 3);
        // The board has an ambient clip, so its video stays at speed 1 whatever the meter.
        Assert.Equal(1f, panel.Panel.videoPlayer!.PlaybackSpeed);
        panel.Panel.NextStoryDialogue();

        // Board 2: the meter completed the board; the ambient stops at the clip switch, the voice starts with the clip.
        Assert.Equal(2, panel.Panel.currentDialogueIndex);
        Assert.False(panel.Find("Panel/Gameplay").ActiveSelf);
        Assert.Null(panel.Panel.skeletonGraphic!.Animation.AnimationState!.GetCurrent(0));
        Assert.False(Ambient.IsPlaying);
        panel.Step(Interval, 6);
        Assert.Equal((voice3, true), (Voice.Clip, Voice.IsPlaying));
        Assert.Equal("走吧，夜不会", panel.Shown);

        // The last line ends the story by itself; the sounds stop and the callback runs once.
        panel.Step(Interval, 4);
        Assert.Equal(0, panel.Finishes);
        panel.Step(Interval);
        Assert.Equal(1, panel.Finishes);
        Assert.False(panel.Panel.LastFinishWasSkipAll);
        Assert.False(Voice.IsPlaying);
        Assert.False(panel.Panel.videoPlayer!.IsPlaying);
        Assert.False(panel.Find("Panel").ActiveSelf);
        panel.Step(Interval, 30);
        Assert.Equal(1, panel.Finishes);
    }

    [Fact]
    public void The_finish_button_in_the_middle_sets_skip_all_and_silences_the_board()
    {
        panel.Play(Story());
        panel.Run(0.5);
        Assert.True(Voice.IsPlaying);
        panel.Panel.finishButton!.OnClick.Invoke();
        Assert.Equal((1, true), (panel.Finishes, panel.Panel.LastFinishWasSkipAll));
        Assert.False(Voice.IsPlaying || Ambient.IsPlaying || panel.Panel.videoPlayer!.IsPlaying);
        Assert.Null(panel.Panel.currentVideoClip);
    }

    [Fact]
    public void Muting_holds_for_the_rest_of_the_story_and_the_next_story_starts_with_sound_and_the_unmute_icon()
    {
        var mute = panel.Panel.muteButton!.SceneObject.GetComponent<LanternKit.Engine.UI.Image>()!;
        var boards = Story();
        panel.Play(boards);
        panel.Run(0.5);
        panel.Panel.muteButton!.OnClick.Invoke();
        Assert.True(Voice.Mute && Ambient.Mute);
        Assert.Equal(panel.Panel.muteSprite, mute.Sprite);
        panel.Panel.NextStoryDialogue();
        panel.Run(0.5);
        Assert.True(Voice.Mute && Ambient.Mute);

        panel.Panel.StopStoryDialogue();
        panel.Play(boards);
        Assert.False(Voice.Mute || Ambient.Mute);
        Assert.Equal(panel.Panel.unmuteSprite, mute.Sprite);
    }
}
