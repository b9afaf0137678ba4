/*
 * Drives a story panel through its harness in stepped game time and checks how it chooses,
 * prepares, speeds up and stops its video. A test gives boards to the panel, advances time with
 * Run or Step, then reads the player, the voice source and the diagnostic messages gathered by the
 * host. Those messages tell apart paths that look alike from outside, such as a clip that kept
 * playing and one that was played again. The media fixture is shared by the whole class, while the
 * harness is built anew for each test case and disposed after it.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>Per-board clip decisions, the prepare limit, the playback speed and stopping during a prepare.</summary>
public sealed class PlaybackTests(StoryMedia media) : IClassFixture<StoryMedia>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so speeds, messages and finish
    /// counts start fresh and no test can lean on another.
    /// </summary>
    private readonly PanelHarness panel = new();

    public void Dispose() => panel.Dispose();

    private VideoPlayer Player => panel.Panel.videoPlayer!;

    /// <summary>
    /// The line is long so that the typewriter is still typing when a test moves on or looks at the
    /// voice. A short line could finish early and change what the next call does.
    /// </summary>
    private StoryBoard Board(string path, bool interactive = false) =>
        new() { dialogue = "一段足够长的台词，让打字机在整个测试里一直在打字。一段足够长的台词。", videoClip = StoryMedia.Clip(path), isInteractiveClip = interactive, audioClip = StoryMedia.Sound("v") };

    /// <summary>Plays two boards that share one clip object, the case of a story that keeps its picture across lines.</summary>
    private void PlayOneClipOnTwoBoards(bool secondInteractive = false)
    {
        var first = Board(media.ClipA);
        var second = Board(media.ClipA, secondInteractive);
        // Both boards must hold the same clip object, not just the same path; the second board's
        // own clip is replaced here.
        second.videoClip = first.videoClip;
        panel.Play(first, second);
    }

    /// <summary>
    /// Speed is the board's own value plus the meter on interactive boards, kept between 0.05 and
    /// 3. So 1 + 1 gives 2, 2.5 + 1 = 3.5 is cut to 3, and 0.01 is raised to 0.05, while 0 counts
    /// as not given and becomes 1.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, false, 0f, 2f)]
    [InlineData(true, 2f, false, 0f, 1f)]   // an ambient clip forces speed 1
    [InlineData(false, 0f, false, 0f, 1f)]  // at or below 0.001 means 1
    [InlineData(false, 1f, true, 1f, 2f)]   // an interactive board adds the meter
    [InlineData(false, 2.5f, true, 1f, 3f)] // clamped to 3
    [InlineData(false, 0.01f, false, 0f, 0.05f)]
    public void The_playback_speed_follows_the_board_and_the_meter(bool ambient, float videoSpeed, bool interactive, float meter, float expected)
    {
        panel.Play(new StoryBoard { dialogue = "x", videoSpeed = videoSpeed, isInteractiveClip = interactive, ambientAudioClip = ambient ? StoryMedia.Sound("a") : null });
        panel.Panel.interactValue = meter;
        Assert.Equal(expected, panel.Panel.GetCurrentPlaybackSpeed(), 4);
    }

    /// <summary>
    /// The board speed is divided by the time scale, so 2 / 0.5 gives 4. A scale of 0 cannot be
    /// divided by, and the player then keeps the plain speed of 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4f)]
    [InlineData(0f, 2f)]
    public void The_player_speed_makes_up_for_the_global_time_scale(float timeScale, float expected)
    {
        panel.Play(new StoryBoard { dialogue = "x", videoSpeed = 2 });
        EngineRuntime.Current.Time.TimeScale = timeScale;
        panel.Panel.SyncVideoPlaybackSpeed();
        Assert.Equal(expected, Player.PlaybackSpeed);
        // The skeleton gets 2 × 0.7808 = 1.5616 in both rows, so its speed is not corrected for
        // the global time scale as the player's is.
        Assert.Equal(2f * 0.7808f, panel.Panel.skeletonGraphic!.Animation.TimeScale, 4);
    }

    [Fact]
    public void The_same_clip_on_the_next_board_keeps_playing_and_its_sound_starts_at_once()
    {
        PlayOneClipOnTwoBoards();
        panel.Run(0.5);
        long frameBefore = Player.Frame;
        panel.Panel.NextStoryDialogue();
        // Checked before any frame is stepped: the voice has to start inside the NextStoryDialogue
        // call, because a clip that is already playing needs no prepare to wait for.
        Assert.True(panel.Panel.voiceAudioSource!.IsPlaying);
        // Neither message may appear, which rules out both the play-again path for a stopped
        // player and the path that switches to a new clip.
        Assert.DoesNotContain(panel.Host.Messages, m => m.Contains("sameClipEnsurePlay", StringComparison.Ordinal) || m.Contains("switchClip idx=1", StringComparison.Ordinal));
        panel.Step();
        // A restart would drop the frame number back towards 0. Half a second into a two-second
        // clip, the loop point is too far off to cause such a drop by itself.
        Assert.True(Player.Frame >= frameBefore);
    }

    [Fact]
    public void The_same_clip_on_an_interactive_board_restarts_from_its_beginning()
    {
        PlayOneClipOnTwoBoards(secondInteractive: true);
        panel.Run(1);
        // Makes the final range meaningful: from beyond 0.5 s, a time of at most 0.3 s after
        // another 0.2 s can only come from a restart, as the two-second clip has not yet looped.
        Assert.True(Player.Time > 0.5);
        panel.Panel.NextStoryDialogue();
        panel.Run(0.2);
        Assert.Contains(panel.Host.Messages, m => m.StartsWith("[VideoPanel][Video] beforeInteractReplay idx=1", StringComparison.Ordinal));
        Assert.InRange(Player.Time, 0, 0.3);
    }

    [Fact]
    public void The_same_clip_after_the_player_stopped_is_prepared_and_played_again()
    {
        PlayOneClipOnTwoBoards();
        panel.Run(0.5);
        // Stops the player behind the panel's back, so the next board finds the same clip assigned
        // but not playing.
        Player.Stop();
        panel.Panel.NextStoryDialogue();
        panel.Run(0.3);
        Assert.Contains(panel.Host.Messages, m => m.StartsWith("[VideoPanel][Video] afterPlay sameClipEnsurePlay idx=1", StringComparison.Ordinal));
        Assert.True(Player.IsPlaying);
    }

    [Fact]
    public void A_board_without_a_clip_leaves_the_previous_clip_playing()
    {
        var first = Board(media.ClipA);
        panel.Play(first, PanelHarness.Board("no clip"));
        panel.Run(0.5);
        panel.Panel.NextStoryDialogue();
        panel.Run(0.2);
        Assert.True(Player.IsPlaying);
        // The board without a clip must leave the assigned clip alone as well as the playing
        // state.
        Assert.Same(first.videoClip, Player.Clip);
    }

    [Fact]
    public void A_clip_that_never_prepares_logs_the_timeout_after_ten_seconds_and_the_voice_still_plays()
    {
        var broken = new StoryBoard { dialogue = "一段足够长的台词，让打字机在整个测试里一直在打字。一段足够长的台词。", audioClip = StoryMedia.Sound("v"),
            videoClip = new VideoClip("missing", VideoSource.FromFile(Path.Combine(media.Folder, "missing.mp4")), new VideoInfo(64, 96, 30, 60, true, 2, 0)) };
        // Slows the typewriter so that the line is still being typed while the prepare limit runs
        // out.
        panel.Panel.typewriterInterval = 1;
        panel.Play(broken, PanelHarness.Board("next"));
        // 9.5 s stays just under the ten-second limit and the voice must still be silent; the next
        // second carries the total to 10.5 s, past it.
        panel.Run(9.5);
        Assert.False(panel.Panel.voiceAudioSource!.IsPlaying);
        panel.Run(1);
        Assert.Contains("[VideoPanel][Video] Prepare 超时(10s) | switchClip idx=0 | clip=missing", panel.Host.Messages);
        Assert.True(panel.Panel.voiceAudioSource!.IsPlaying);
        // Snapshots belong to a successful start, so a prepare that timed out must not begin them.
        Assert.DoesNotContain(panel.Host.Messages, m => m.StartsWith("[VideoPanel][Video] monitor#0", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_while_the_clip_prepares_ends_the_play_task_without_sound_or_callback()
    {
        panel.Play(Board(media.ClipA), PanelHarness.Board("next"));
        panel.Panel.StopStoryDialogue();
        // Runs past the ten-second prepare limit, so a play task that survived the stop would have
        // had time to log its timeout or start the sound.
        panel.Run(11);
        Assert.False(Player.IsPlaying);
        Assert.False(panel.Panel.voiceAudioSource!.IsPlaying);
        Assert.DoesNotContain(panel.Host.Messages, m => m.Contains("beforePlayInvoke", StringComparison.Ordinal) || m.Contains("Prepare 超时", StringComparison.Ordinal));
        // Stopping is not finishing: the finish callback must stay uncalled.
        Assert.Equal(0, panel.Finishes);
    }

    [Fact]
    public void The_player_of_the_panel_copied_from_its_template_reports_its_own_events_in_the_diagnostic_lines()
    {
        panel.Panel.typewriterInterval = 1;
        panel.Play(Board(media.ClipA), PanelHarness.Board("next"));
        // The clip lasts two seconds, so 2.5 s takes playback past its end once and raises the
        // loop event.
        panel.Run(2.5);
        Assert.Contains("[VideoPanel][Video] prepareCompleted | clip=a | idx=0 tag=test", panel.Host.Messages);
        Assert.Contains("[VideoPanel][Video] started | clip=a | idx=0 tag=test", panel.Host.Messages);
        Assert.Contains("[VideoPanel][Video] loopPointReached | clip=a | idx=0", panel.Host.Messages);

        // Played on the same harness, this story's error must carry its own clip name and an index
        // counted from 0 again.
        var broken = new StoryBoard { dialogue = "x", videoClip = new VideoClip("missing", VideoSource.FromFile(Path.Combine(media.Folder, "missing.mp4")), new VideoInfo(64, 96, 30, 60, true, 2, 0)) };
        panel.Play(broken);
        panel.Run(0.5);
        // Only the start and end of the line are compared, which leaves the error text in the
        // middle free to vary.
        Assert.Contains(panel.Host.Lines, l => l.Type == LogType.Error
            && l.Message.StartsWith("[VideoPanel][Video] errorReceived | msg=", StringComparison.Ordinal) && l.Message.EndsWith(" | clip=missing | idx=0 tag=test", StringComparison.Ordinal));
    }

    [Fact]
    public void A_successful_start_is_watched_by_thirteen_snapshots_over_six_seconds()
    {
        panel.Panel.typewriterInterval = 1;
        panel.Play(Board(media.ClipA), PanelHarness.Board("next"));
        // Eight seconds leaves room beyond the six-second watch, so a fourteenth snapshot would
        // show up and fail the count. Numbering starts at 0, which makes the last one monitor#12.
        panel.Run(8);
        var snapshots = panel.Host.Messages.Where(m => m.StartsWith("[VideoPanel][Video] monitor#", StringComparison.Ordinal)).ToList();
        Assert.Equal(13, snapshots.Count);
        Assert.StartsWith("[VideoPanel][Video] monitor#12 switchClip idx=0 | tag=test idx=0 | clip=a (orig=64x96 len=2.000s fps=30.0)", snapshots[^1]);
    }

    // The clip of the first board goes on playing under the second: surface and picture keep its 64x96 shape,
    // whatever the second board gives (nothing, or an authored size of another shape).
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(720f, 1280f)]
    public void A_board_without_a_clip_keeps_the_playing_clips_size(float videoWidth, float videoHeight)
    {
        var first = Board(media.ClipA);
        var second = new StoryBoard { dialogue = "y", videoSize = new Vector2(videoWidth, videoHeight) };
        panel.Play(first, second);
        panel.Step(0.3, 2);
        panel.Panel.SkipStoryDialogue();
        panel.Step();

        Assert.Equal(1, panel.Panel.currentDialogueIndex);
        Assert.Same(first.videoClip, Player.Clip);
        Assert.Equal((StoryMedia.Width, StoryMedia.Height), (panel.Panel.videoRenderTexture!.Width, panel.Panel.videoRenderTexture.Height));
        var picture = panel.Panel.videoImage!.RectTransform.SizeDelta;
        // The clip's shape is 64 / 96 = 0.667, whereas the second board's 720 x 1280 would give
        // 0.563, so three decimals are enough to tell which size was used.
        Assert.Equal(StoryMedia.Width / (float)StoryMedia.Height, picture.X / picture.Y, 3);
    }

    [Fact]
    public void A_zero_sized_clip_with_a_half_given_video_size_gets_the_default_surface()
    {
        // The clip is built without video info and the board gives a height but no width. Neither
        // source yields a whole size, so the panel falls back to 1080 x 1656 instead of mixing the
        // two.
        var board = new StoryBoard { dialogue = "x", videoSize = new Vector2(0, 720),
            videoClip = new VideoClip("nosize", VideoSource.FromFile(media.ClipA)) };
        panel.Play(board);
        Assert.Equal((1080, 1656), (panel.Panel.videoRenderTexture!.Width, panel.Panel.videoRenderTexture.Height));
        // The player must draw into the same surface object that the picture shows; equal sizes
        // alone would not prove that.
        Assert.Same(panel.Panel.videoRenderTexture, Player.TargetTexture);
        Assert.Same(panel.Panel.videoRenderTexture, panel.Panel.videoImage!.Texture);
    }
}
