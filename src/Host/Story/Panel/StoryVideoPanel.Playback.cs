/*
 * Drives the story video for the current board and keeps picture speed, ambient pitch and skeleton
 * animation in step. ApplyBoardVideo picks one of four cases: three go through PlayStoryVideoClip,
 * whose task stops, loads, prepares and starts the player over several frames and then starts the
 * board's sound; the fourth starts the sound at once. The handles playTask and monitorTask hold
 * the running tasks, and a new start stops the former one. GetCurrentPlaybackSpeed computes the
 * speed from the board and meter, and SyncVideoPlaybackSpeed pushes it out, so a changed board,
 * meter value or time scale takes effect at the next sync.
 */
using System.Collections;
using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Host.Audio;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Story;

// Per-board clip decisions, the play task with its 10 s prepare limit, the playback speed and the diagnostic log.
public sealed partial class StoryVideoPanel
{
    /// <summary>
    /// Counted in unscaled seconds, so a paused or slowed game does not stretch the wait.
    /// </summary>
    private const float PrepareTimeoutSeconds = 10f;
    /// <summary>
    /// Skeleton time scale per unit of board speed: speed 2 gives 1.5616.
    /// </summary>
    private const float SkeletonSpeedFactor = 0.7808f;
    /// <summary>
    /// Snapshots after the initial #0, taken 0.5 s apart: 12 cover about 6 s from the start of
    /// play.
    /// </summary>
    private const int MonitorSnapshots = 12;

    /// <summary>
    /// The clip that ApplyBoardVideo compares a new board's clip with to detect a switch; null once
    /// the video is closed.
    /// </summary>
    public VideoClip? currentVideoClip;
    /// <summary>
    /// Pairs the mute with its restore: true from a successful mute call until a restore has been
    /// tried.
    /// </summary>
    public bool bgmMutedByVideoSession;

    /// <summary>
    /// Reset to default when the task runs out or is stopped, so the handle does not outlive its
    /// task.
    /// </summary>
    [RunTimeState] private FrameTask playTask;
    [RunTimeState] private FrameTask monitorTask;

    private void SetUpVideoPlayer()
    {
        if (videoPlayer is null)
            return;
        videoPlayer.PlayOnAwake = false;
        videoPlayer.SkipOnDrop = true;
        videoPlayer.ControlledAudioTrackCount = 0;
    }

    private void AttachVideoDiagnostics()
    {
        if (videoPlayer is null)
            return;
        // Detaching first keeps a repeated call from subscribing the handlers twice, which would
        // double the log lines; removing a handler that is not subscribed does nothing.
        DetachVideoDiagnostics();
        videoPlayer.ErrorReceived += OnVideoError;
        videoPlayer.PrepareCompleted += OnVideoPrepared;
        videoPlayer.Started += OnVideoStarted;
        videoPlayer.LoopPointReached += OnVideoLoopPoint;
    }

    private void DetachVideoDiagnostics()
    {
        if (videoPlayer is null)
            return;
        videoPlayer.ErrorReceived -= OnVideoError;
        videoPlayer.PrepareCompleted -= OnVideoPrepared;
        videoPlayer.Started -= OnVideoStarted;
        videoPlayer.LoopPointReached -= OnVideoLoopPoint;
    }

    private static string ClipName(VideoPlayer player) => player.Clip?.Name ?? "null";

    private void OnVideoError(VideoPlayer player, string message)
    {
        EngineLog.Error($"[VideoPanel][Video] errorReceived | msg={message} | clip={ClipName(player)} | idx={currentDialogueIndex} tag={currentDialogueTag}");
        LogVideoPlayerState("errorReceived");
    }

    private void OnVideoPrepared(VideoPlayer player)
    {
        EngineLog.Info($"[VideoPanel][Video] prepareCompleted | clip={ClipName(player)} | idx={currentDialogueIndex} tag={currentDialogueTag}");
        LogVideoPlayerState("prepareCompleted");
    }

    private void OnVideoStarted(VideoPlayer player)
    {
        EngineLog.Info($"[VideoPanel][Video] started | clip={ClipName(player)} | idx={currentDialogueIndex} tag={currentDialogueTag}");
        LogVideoPlayerState("started");
    }

    private void OnVideoLoopPoint(VideoPlayer player) =>
        EngineLog.Info($"[VideoPanel][Video] loopPointReached | clip={ClipName(player)} | idx={currentDialogueIndex}");

    /// <summary>Decides for the board that became current whether to switch clips, replay, make sure the clip plays, or only start its sound.</summary>
    private void ApplyBoardVideo(StoryBoard board)
    {
        int i = currentDialogueIndex;
        var clip = board.videoClip;
        if (videoPlayer is not null && clip is not null && clip != currentVideoClip)
        {
            EngineLog.Info("[VideoPanel][Video] switch clip=" + clip.Name + " rt=" + SurfaceText());
            // An ambient clip shared by both boards plays on through the switch; a different or
            // missing one is stopped now, since the new board's sound waits until the clip is
            // prepared.
            if (ambientAudioSource is not null && (board.ambientAudioClip is null || ambientAudioSource.Clip != board.ambientAudioClip))
                StopBoardAmbient();
            SyncVideoPlaybackSpeed();
            PlayStoryVideoClip("switchClip idx=" + i);
        }
        else if (videoPlayer is not null && board.isInteractiveClip && clip is not null && videoPlayer.Clip == clip)
        {
            // An interactive board restarts its clip even when the player already holds it, so
            // moving between two such boards with one clip plays it from the beginning.
            LogVideoPlayerState("beforeInteractReplay idx=" + i);
            PlayStoryVideoClip("interactReplay idx=" + i);
            if (skeletonGraphic?.Animation.AnimationState is { } state && !string.IsNullOrEmpty(interactAttackAnim))
            {
                state.SetAnimation(0, interactAttackAnim, loop: true);
                skeletonGraphic.Animation.TimeScale = GetCurrentPlaybackSpeed() * SkeletonSpeedFactor;
            }
        }
        else if (videoPlayer is not null && clip is not null && !videoPlayer.IsPlaying)
        {
            // The clip is unchanged but the player is not running, for example after it ended or
            // while it is still being prepared; the play task is started anew.
            currentVideoClip = clip;
            PlayStoryVideoClip("sameClipEnsurePlay idx=" + i);
        }
        else
        {
            // Reached when the right clip is already playing, or there is no player or clip. A
            // board without a clip leaves the field alone, so a later board with the earlier clip
            // does not count as a switch.
            if (videoPlayer is not null && clip is not null)
                currentVideoClip = clip;
            PlayBoardAudio(board);
        }
        SyncVideoPlaybackSpeed();
        EngineLog.Info("[VideoPanel][Video] speed=" + GetCurrentPlaybackSpeed().ToString("0.###", CultureInfo.InvariantCulture)
            + (board.ambientAudioClip is not null ? " (ambientAudioClip forces speed 1)" : ""));
    }

    /// <summary>Starts the play task for the current board's clip, stopping one that still runs.</summary>
    private void PlayStoryVideoClip(string reason)
    {
        // Reads currentStoryBoard, not the board given to ApplyBoardVideo, so that field must be
        // set before the call.
        if (videoPlayer is null || currentStoryBoard?.videoClip is null)
            return;
        // Two play tasks would both stop and load the same player, so the old one ends first.
        playTask.Stop();
        playTask = StartTask(PlayClipTask(reason, currentStoryBoard));
    }

    private IEnumerator PlayClipTask(string reason, StoryBoard? boardForAudio)
    {
        var player = videoPlayer!;
        LogVideoPlayerState("beforeSwitch " + reason);
        // A player that is playing or prepared is stopped and given two frames before it gets the
        // next clip; an idle one goes straight on.
        if (player.IsPlaying || player.IsPrepared)
        {
            player.Stop();
            LogVideoPlayerState("afterStop " + reason);
            yield return Wait.Frame;
            yield return Wait.Frame;
        }
        // Read after the waits above, so it follows the board that is current now, while
        // boardForAudio stays the board the task was started with.
        currentVideoClip = currentStoryBoard?.videoClip;
        // Kept so that both outcomes below can put the setting back after it is switched off for
        // the start.
        bool waitFirstFrame = player.WaitForFirstFrame;
        player.WaitForFirstFrame = false;
        player.SkipOnDrop = true;
        player.Clip = currentVideoClip;
        player.Time = 0;
        SyncVideoPlaybackSpeed();
        ConfigureVideoPlayerAudio(allowTrackCountChange: true);
        LogVideoPlayerState("afterSetClip " + reason);
        player.Prepare();
        LogVideoPlayerState("afterPrepareCall " + reason);
        float elapsed = 0;
        while (!player.IsPrepared && elapsed < PrepareTimeoutSeconds)
        {
            yield return Wait.Frame;
            // With the time scale at 0, scaled time would stand still and the limit would not be
            // reached.
            elapsed += Engine.Time.UnscaledDeltaTime;
        }
        if (player.IsPrepared)
        {
            LogVideoPlayerState("beforePlayInvoke " + reason);
            player.Play();
            player.WaitForFirstFrame = waitFirstFrame;
            LogVideoPlayerState("afterPlay " + reason);
            if (boardForAudio is not null)
                PlayBoardAudio(boardForAudio);
            StartMonitor(reason);
        }
        else
        {
            EngineLog.Error("[VideoPanel][Video] Prepare 超时(10s) | " + reason + " | clip=" + (currentVideoClip?.Name ?? "null"));
            LogVideoPlayerState("prepareTimeout " + reason);
            player.WaitForFirstFrame = waitFirstFrame;
            // The board's voice and ambient sound start even without a picture, so the story stays
            // audible after a timeout.
            if (boardForAudio is not null)
                PlayBoardAudio(boardForAudio);
        }
        playTask = default;
    }

    private void ConfigureVideoPlayerAudio(bool allowTrackCountChange)
    {
        // Leaves a playing player untouched; PlayClipTask calls this between stopping and
        // preparing.
        if (videoPlayer is null || videoPlayer.IsPlaying)
            return;
        try
        {
            videoPlayer.PlayOnAwake = false;
            videoPlayer.SkipOnDrop = true;
            if (allowTrackCountChange)
            {
                videoPlayer.ControlledAudioTrackCount = 0;
                EngineLog.Info("[VideoPanel][Video] native audio disabled; use ambientAudioClip + audioClip");
            }
        }
        catch (Exception e)
        {
            EngineLog.Warning("[VideoPanel] ConfigureVideoPlayerAudio failed: " + e.Message);
        }
    }

    /// <summary>The board's speed (1 with an ambient clip), plus the meter on interactive boards, within [0.05, 3].</summary>
    internal float GetCurrentPlaybackSpeed()
    {
        var board = currentStoryBoard;
        // Returns before the meter is added, so an ambient clip holds speed 1 on interactive
        // boards too.
        if (board?.ambientAudioClip is not null)
            return 1f;
        float speed = board?.videoSpeed ?? 1f;
        // Zero, negative or tiny speeds count as unset and become 1.
        if (speed <= 0.001f)
            speed = 1f;
        if (board is { isInteractiveClip: true })
            speed += interactValue;
        // Speed 1.5 with the meter at 0.4 gives 1.9; speed 2.8 with 0.5 gives 3.3, cut to 3.
        return Math.Clamp(speed, 0.05f, 3f);
    }

    /// <summary>Applies the current speed to the player (against the global time scale), the ambient pitch and the skeleton.</summary>
    internal void SyncVideoPlaybackSpeed()
    {
        if (videoPlayer is null || currentStoryBoard is null)
            return;
        float speed = GetCurrentPlaybackSpeed();
        float scale = Engine.Time.TimeScale;
        // Dividing cancels the global time scale: speed 1.5 at time scale 2 sets 0.75. Near scale
        // 0 the plain speed is used, which avoids dividing by zero. Pitch and skeleton below take
        // the undivided speed.
        videoPlayer.PlaybackSpeed = scale > 0.001f ? speed / scale : speed;
        if (ambientAudioSource is not null)
            ambientAudioSource.Pitch = speed;
        if (skeletonGraphic is not null)
            skeletonGraphic.Animation.TimeScale = speed * SkeletonSpeedFactor;
    }

    private void StartMonitor(string reason)
    {
        monitorTask.Stop();
        monitorTask = StartTask(MonitorTask(reason));
    }

    private IEnumerator MonitorTask(string reason)
    {
        LogVideoPlayerState("monitor#0 " + reason);
        for (int n = 1; n <= MonitorSnapshots; n++)
        {
            yield return Wait.Seconds(0.5f);
            LogVideoPlayerState("monitor#" + n + " " + reason);
        }
        monitorTask = default;
    }

    private void StopPlaybackTasks()
    {
        monitorTask.Stop();
        monitorTask = default;
        playTask.Stop();
        playTask = default;
    }

    private void StopVideoOnClose()
    {
        // Tasks end before the player stops; otherwise a play task still waiting for its clip
        // could start it after the close.
        StopPlaybackTasks();
        if (videoPlayer is { IsPlaying: true })
        {
            videoPlayer.Stop();
            LogVideoPlayerState("stopOnClose");
        }
        // With no clip remembered, the next story's first clip counts as a switch even if it is
        // the same one.
        currentVideoClip = null;
    }

    private string SurfaceText() => videoRenderTexture is { } rt ? rt.Width + "x" + rt.Height : "null";

    /// <summary>Writes one line with the player's whole state.</summary>
    internal void LogVideoPlayerState(string phase)
    {
        if (videoPlayer is not { } p)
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
            phase, currentDialogueTag ?? "null", currentDialogueIndex, clip?.Name ?? "null", summary, p.IsPrepared, p.IsPlaying,
            p.Frame, p.FrameCount, p.Time, p.PlaybackSpeed, p.WaitForFirstFrame, p.IsLooping, SurfaceText()));
    }

    private void MuteGameBgmForVideo()
    {
        if (bgmMutedByVideoSession)
            return;
        try
        {
            ScriptCalls.CallMethod("SoundManager", "MuteBGMForVideo");
            // Set after the script call returns, so a failed mute is not followed by a restore and
            // a later call may try again.
            bgmMutedByVideoSession = true;
            EngineLog.Info("[VideoPanel] BGM muted for video");
        }
        catch (Exception e)
        {
            EngineLog.Warning("[VideoPanel] MuteBGMForVideo failed: " + e.Message);
        }
    }

    private void RestoreGameBgmAfterVideo()
    {
        if (!bgmMutedByVideoSession)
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
        // Cleared even when the call failed: the restore is tried once per mute, and the next
        // video can mute again.
        bgmMutedByVideoSession = false;
    }
}
