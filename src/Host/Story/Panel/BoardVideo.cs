/*
 * Drives the panel's VideoPlayer for story boards and logs what the player does. ApplyBoardVideo
 * picks one of four paths: three start the play task, which stops the player, sets the clip,
 * prepares, plays and only then starts the board's sound, while the fourth starts the sound
 * directly. The state lives on the panel, and PlayStoryVideoClip reads currentStoryBoard rather
 * than taking a board, so the panel must have set it before ApplyBoardVideo runs.
 * SyncVideoPlaybackSpeed derives one speed from the board and the meter, and is called again
 * whenever either changes.
 */
using System.Collections;
using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Host.Audio;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Story;

/// <summary>
/// The panel's video: per board, whether to switch clips, replay, make sure the clip plays or only start the board's
/// sound; the play task with its 10 s prepare limit; the playback speed; the diagnostic log; and the game's music
/// silenced for the length of a story.
/// </summary>
internal sealed class BoardVideo(StoryVideoPanel panel)
{
    /// <summary>
    /// Counted in unscaled time by PlayClipTask, so a slowed or paused time scale does not stretch
    /// the limit.
    /// </summary>
    private const float PrepareTimeoutSeconds = 10f;
    /// <summary>
    /// Multiplies the board's speed to give the skeleton's time scale: speed 1.5 gives 1.5 × 0.7808
    /// = 1.1712.
    /// </summary>
    private const float SkeletonSpeedFactor = 0.7808f;
    private const int MonitorSnapshots = 12;

    /// <summary>
    /// Both handles go back to default once their task ends or is stopped; stopping a default
    /// handle is an ordinary step here, as on the first clip.
    /// </summary>
    private FrameTask playTask;
    private FrameTask monitorTask;

    /// <summary>
    /// Read from the panel on each use; the methods that touch the player check it for null first,
    /// so a panel without a video player still gets its boards' sound.
    /// </summary>
    private VideoPlayer? Player => panel.videoPlayer;

    public void SetUpVideoPlayer()
    {
        if (Player is null)
            return;
        Player.PlayOnAwake = false;
        Player.SkipOnDrop = true;
        // With zero controlled tracks the clip's own sound stays out of play; a board is heard
        // through panel.Audio instead.
        Player.ControlledAudioTrackCount = 0;
    }

    public void AttachVideoDiagnostics()
    {
        if (Player is null)
            return;
        // Removing the handlers first makes a repeated call harmless: without it, each event would
        // be logged once per attach.
        DetachVideoDiagnostics();
        Player.ErrorReceived += OnVideoError;
        Player.PrepareCompleted += OnVideoPrepared;
        Player.Started += OnVideoStarted;
        Player.LoopPointReached += OnVideoLoopPoint;
    }

    public void DetachVideoDiagnostics()
    {
        if (Player is null)
            return;
        // Removing a handler that was not added does nothing, so this may run before the first
        // attach.
        Player.ErrorReceived -= OnVideoError;
        Player.PrepareCompleted -= OnVideoPrepared;
        Player.Started -= OnVideoStarted;
        Player.LoopPointReached -= OnVideoLoopPoint;
    }

    private static string ClipName(VideoPlayer player) => player.Clip?.Name ?? "null";

    private void OnVideoError(VideoPlayer player, string message)
    {
        EngineLog.Error($"[VideoPanel][Video] errorReceived | msg={message} | clip={ClipName(player)} | idx={panel.currentDialogueIndex} tag={panel.currentDialogueTag}");
        LogVideoPlayerState("errorReceived");
    }

    private void OnVideoPrepared(VideoPlayer player)
    {
        EngineLog.Info($"[VideoPanel][Video] prepareCompleted | clip={ClipName(player)} | idx={panel.currentDialogueIndex} tag={panel.currentDialogueTag}");
        LogVideoPlayerState("prepareCompleted");
    }

    private void OnVideoStarted(VideoPlayer player)
    {
        EngineLog.Info($"[VideoPanel][Video] started | clip={ClipName(player)} | idx={panel.currentDialogueIndex} tag={panel.currentDialogueTag}");
        LogVideoPlayerState("started");
    }

    private void OnVideoLoopPoint(VideoPlayer player) =>
        EngineLog.Info($"[VideoPanel][Video] loopPointReached | clip={ClipName(player)} | idx={panel.currentDialogueIndex}");

    /// <summary>Decides for the board that became current whether to switch clips, replay, make sure the clip plays, or only start its sound.</summary>
    public void ApplyBoardVideo(StoryBoard board)
    {
        int i = panel.currentDialogueIndex;
        var clip = board.videoClip;
        if (Player is not null && clip is not null && clip != panel.currentVideoClip)
        {
            // The test above compares with the clip recorded on the panel, which StopVideoOnClose
            // sets to null, so the first board with a clip after a close comes this way.
            EngineLog.Info("[VideoPanel][Video] switch clip=" + clip.Name + " rt=" + SurfaceText());
            panel.Audio.StopAmbientNotSharedWith(board);
            SyncVideoPlaybackSpeed();
            PlayStoryVideoClip("switchClip idx=" + i);
        }
        else if (Player is not null && board.isInteractiveClip && clip is not null && Player.Clip == clip)
        {
            // Reached when an interactive board has the clip already loaded in the player: it
            // restarts from time 0 even if it is still playing, whereas a plain board would let it
            // run on.
            LogVideoPlayerState("beforeInteractReplay idx=" + i);
            PlayStoryVideoClip("interactReplay idx=" + i);
            if (panel.skeletonGraphic?.Animation.AnimationState is { } state && !string.IsNullOrEmpty(panel.interactAttackAnim))
            {
                state.SetAnimation(0, panel.interactAttackAnim, loop: true);
                panel.skeletonGraphic.Animation.TimeScale = GetCurrentPlaybackSpeed() * SkeletonSpeedFactor;
            }
        }
        else if (Player is not null && clip is not null && !Player.IsPlaying)
        {
            panel.currentVideoClip = clip;
            PlayStoryVideoClip("sameClipEnsurePlay idx=" + i);
        }
        else
        {
            if (Player is not null && clip is not null)
                panel.currentVideoClip = clip;
            // Reached without a player, without a clip, or with the same clip already playing. The
            // other branches leave the sound to the play task, so that it begins with the picture.
            panel.Audio.PlayBoard(board);
        }
        // Needed even when the clip did not change, because the new board may have another
        // videoSpeed or an ambient clip.
        SyncVideoPlaybackSpeed();
        EngineLog.Info("[VideoPanel][Video] speed=" + GetCurrentPlaybackSpeed().ToString("0.###", CultureInfo.InvariantCulture)
            + (board.ambientAudioClip is not null ? " (ambientAudioClip forces speed 1)" : ""));
    }

    /// <summary>Starts the play task for the current board's clip, stopping one that still runs.</summary>
    private void PlayStoryVideoClip(string reason)
    {
        if (Player is null || panel.currentStoryBoard?.videoClip is null)
            return;
        // Two play tasks must not drive one player: the older could set its clip or call Play in
        // the middle of the newer one's prepare.
        playTask.Stop();
        // The board is handed over now, so the task starts the sound of the board that asked for
        // the clip.
        playTask = panel.StartTask(PlayClipTask(reason, panel.currentStoryBoard));
    }

    private IEnumerator PlayClipTask(string reason, StoryBoard? boardForAudio)
    {
        var player = Player!;
        LogVideoPlayerState("beforeSwitch " + reason);
        // A player that is playing or prepared is stopped and given two frames before the new clip
        // is set; an idle one goes straight on.
        if (player.IsPlaying || player.IsPrepared)
        {
            player.Stop();
            LogVideoPlayerState("afterStop " + reason);
            yield return Wait.Frame;
            yield return Wait.Frame;
        }
        // Read after the wait above. From here on ApplyBoardVideo sees this clip as the current
        // one.
        panel.currentVideoClip = panel.currentStoryBoard?.videoClip;
        // Switched off only for the prepare and the start; the saved value is put back both after
        // Play and after a timeout.
        bool waitFirstFrame = player.WaitForFirstFrame;
        player.WaitForFirstFrame = false;
        player.SkipOnDrop = true;
        player.Clip = panel.currentVideoClip;
        player.Time = 0;
        SyncVideoPlaybackSpeed();
        // Has to come before Play, since ConfigureVideoPlayerAudio returns at once while the
        // player is playing.
        ConfigureVideoPlayerAudio(allowTrackCountChange: true);
        LogVideoPlayerState("afterSetClip " + reason);
        player.Prepare();
        LogVideoPlayerState("afterPrepareCall " + reason);
        float elapsed = 0;
        while (!player.IsPrepared && elapsed < PrepareTimeoutSeconds)
        {
            yield return Wait.Frame;
            elapsed += EngineRuntime.Current.Time.UnscaledDeltaTime;
        }
        // The loop ends either prepared or out of time, so the state is tested again to tell the
        // two apart.
        if (player.IsPrepared)
        {
            LogVideoPlayerState("beforePlayInvoke " + reason);
            player.Play();
            player.WaitForFirstFrame = waitFirstFrame;
            LogVideoPlayerState("afterPlay " + reason);
            if (boardForAudio is not null)
                panel.Audio.PlayBoard(boardForAudio);
            StartMonitor(reason);
        }
        else
        {
            EngineLog.Error("[VideoPanel][Video] Prepare 超时(10s) | " + reason + " | clip=" + (panel.currentVideoClip?.Name ?? "null"));
            LogVideoPlayerState("prepareTimeout " + reason);
            player.WaitForFirstFrame = waitFirstFrame;
            // After a timeout the board still gets its sound, so a clip that cannot be prepared
            // does not leave it silent.
            if (boardForAudio is not null)
                panel.Audio.PlayBoard(boardForAudio);
        }
        playTask = default;
    }

    private void ConfigureVideoPlayerAudio(bool allowTrackCountChange)
    {
        if (Player is null || Player.IsPlaying)
            return;
        try
        {
            Player.PlayOnAwake = false;
            Player.SkipOnDrop = true;
            if (allowTrackCountChange)
            {
                Player.ControlledAudioTrackCount = 0;
                EngineLog.Info("[VideoPanel][Video] native audio disabled; use ambientAudioClip + audioClip");
            }
        }
        catch (Exception e)
        {
            // A failure here is only logged, and the play task goes on to prepare the clip.
            EngineLog.Warning("[VideoPanel] ConfigureVideoPlayerAudio failed: " + e.Message);
        }
    }

    /// <summary>The board's speed (1 with an ambient clip), plus the meter on interactive boards, within [0.05, 3].</summary>
    public float GetCurrentPlaybackSpeed()
    {
        // An ambient clip overrides both videoSpeed and the meter. As the ambient pitch follows
        // this result, that sound keeps its normal pitch.
        var board = panel.currentStoryBoard;
        if (board?.ambientAudioClip is not null)
            return 1f;
        float speed = board?.videoSpeed ?? 1f;
        // Zero, unset or negative speeds count as 1, and the meter is added afterwards: videoSpeed
        // 0 with the meter at 0.5 gives 1.5. Speed 2.5 with a full meter gives 3.5, which is cut
        // to 3.
        if (speed <= 0.001f)
            speed = 1f;
        if (board is { isInteractiveClip: true })
            speed += panel.interactValue;
        return Math.Clamp(speed, 0.05f, 3f);
    }

    /// <summary>Applies the current speed to the player (against the global time scale), the ambient pitch and the skeleton.</summary>
    public void SyncVideoPlaybackSpeed()
    {
        if (Player is null || panel.currentStoryBoard is null)
            return;
        float speed = GetCurrentPlaybackSpeed();
        float scale = EngineRuntime.Current.Time.TimeScale;
        // Dividing cancels the global time scale: speed 1.5 at scale 2 sets 0.75. At a scale of
        // 0.001 or less the speed is used undivided, which avoids dividing by zero.
        Player.PlaybackSpeed = scale > 0.001f ? speed / scale : speed;
        // The pitch takes the speed undivided, unlike the player above.
        if (panel.ambientAudioSource is not null)
            panel.ambientAudioSource.Pitch = speed;
        if (panel.skeletonGraphic is not null)
            panel.skeletonGraphic.Animation.TimeScale = speed * SkeletonSpeedFactor;
    }

    private void StartMonitor(string reason)
    {
        // Ends the snapshots of the previous clip, so the log follows one start at a time.
        monitorTask.Stop();
        monitorTask = panel.StartTask(MonitorTask(reason));
    }

    private IEnumerator MonitorTask(string reason)
    {
        // Snapshot 0 is written at once and 1 to 12 follow at half-second waits, covering about
        // the first 6 seconds of play.
        LogVideoPlayerState("monitor#0 " + reason);
        for (int n = 1; n <= MonitorSnapshots; n++)
        {
            yield return Wait.Seconds(0.5f);
            LogVideoPlayerState("monitor#" + n + " " + reason);
        }
        monitorTask = default;
    }

    public void StopPlaybackTasks()
    {
        // Stopping the play task during its prepare also means that neither the clip nor the
        // board's sound starts later from it.
        monitorTask.Stop();
        monitorTask = default;
        playTask.Stop();
        playTask = default;
    }

    public void StopVideoOnClose()
    {
        // Comes before the player is stopped; a play task left running could call Play again after
        // the panel has closed.
        StopPlaybackTasks();
        if (Player is { IsPlaying: true })
        {
            Player.Stop();
            LogVideoPlayerState("stopOnClose");
        }
        // Forgetting the clip makes the next board with a clip switch to it afresh, even if it is
        // the same one.
        panel.currentVideoClip = null;
    }

    private string SurfaceText() => panel.videoRenderTexture is { } rt ? rt.Width + "x" + rt.Height : "null";

    /// <summary>Writes one line with the player's whole state.</summary>
    public void LogVideoPlayerState(string phase)
    {
        if (Player is not { } p)
        {
            EngineLog.Info("[VideoPanel][Video] " + phase + " | videoPlayer=null");
            return;
        }
        var clip = p.Clip;
        string summary = clip is null
            ? "n/a"
            : string.Format(CultureInfo.InvariantCulture, "orig={0}x{1} len={2:F3}s fps={3:F1}", clip.Width, clip.Height, clip.Length, clip.FrameRate);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture,
            "[VideoPanel][Video] {0} | tag={1} idx={2} | clip={3} ({4}) | prepared={5} playing={6} | frame={7}/{8} time={9:F3} | speed={10} waitFirstFrame={11} looping={12} | rt={13}",
            phase, panel.currentDialogueTag ?? "null", panel.currentDialogueIndex, clip?.Name ?? "null", summary, p.IsPrepared, p.IsPlaying,
            p.Frame, p.FrameCount, p.Time, p.PlaybackSpeed, p.WaitForFirstFrame, p.IsLooping, SurfaceText()));
    }

    public void MuteGameBgmForVideo()
    {
        if (panel.bgmMutedByVideoSession)
            return;
        try
        {
            ScriptCalls.CallMethod("SoundManager", "MuteBGMForVideo");
            // Set only once the call has returned. If it throws, the flag stays false, so a later
            // call tries again and RestoreGameBgmAfterVideo has nothing to undo.
            panel.bgmMutedByVideoSession = true;
            EngineLog.Info("[VideoPanel] BGM muted for video");
        }
        catch (Exception e)
        {
            EngineLog.Warning("[VideoPanel] MuteBGMForVideo failed: " + e.Message);
        }
    }

    public void RestoreGameBgmAfterVideo()
    {
        if (!panel.bgmMutedByVideoSession)
            return;
        try
        {
            ScriptCalls.CallMethod("SoundManager", "RestoreBGMAfterVideo");
            EngineLog.Info("[VideoPanel] BGM restored after video");
        }
        catch (Exception e)
        {
            EngineLog.Warning("[VideoPanel] RestoreBGMAfterVideo failed: " + e.Message);
        }
        // Cleared whether the call returned or threw, so the next story can mute the music again.
        panel.bgmMutedByVideoSession = false;
    }
}
