/*
 * Runs the tap meter of interactive boards, a value from 0 to 1 kept in panel.interactValue.
 * ApplyInteractiveState sets the board's state, empties the meter and starts the task for the
 * chosen mode: AutoFillTask raises the value by itself, while DecayTask drains what taps have
 * added. Changes to the value during play go through SyncInteractFillAndSpeed, which updates the
 * overlay and then the video speed. TakeTap reports when the board is complete. At most one of the
 * two tasks should run, so each restart stops both first.
 */
using System.Collections;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>
/// The meter of interactive boards: filled by taps (manual, draining between taps) or by itself (auto), the mode
/// chosen by two toggles and kept in the preferences store; the meter speeds the video up and drives the overlay.
/// </summary>
internal sealed class InteractionMeter(StoryVideoPanel panel)
{
    /// <summary>
    /// Running only in manual mode while the meter is partly full; TakeTap checks this handle
    /// before starting another.
    /// </summary>
    private FrameTask decayTask;
    private FrameTask fillTask;

    /// <summary>Finds and wires the mode toggles and reads the stored mode; hides them off interactive boards.</summary>
    public void BindToggles()
    {
        if (!panel.View.FindInteractToggles())
            return;
        // Only a stored 1 means auto; with nothing stored the default 0 gives manual.
        panel.interactAutoMode = EngineRuntime.Current.Preferences.GetInt(StoryVideoPanel.InteractAutoPrefsKey, 0) == 1;
        panel.View.WireInteractToggles();
        if (!panel.currentInteractState)
            panel.View.SetInteractTogglesShown(false);
    }

    public void OnAutoToggleChanged(bool isOn)
    {
        // Only the toggle being turned on chooses a mode; the one going off is ignored. The
        // suppress flag lets a toggle change without being taken as the player's choice.
        if (panel.suppressInteractToggleCallback || !isOn)
            return;
        SetMode(true, savePrefs: true);
    }

    public void OnManualToggleChanged(bool isOn)
    {
        if (panel.suppressInteractToggleCallback || !isOn)
            return;
        SetMode(false, savePrefs: true);
    }

    /// <summary>Chooses auto or manual mode (stored when <paramref name="savePrefs"/>) and restarts the meter's task for it.</summary>
    public void SetMode(bool auto, bool savePrefs)
    {
        panel.interactAutoMode = auto;
        if (savePrefs)
        {
            EngineRuntime.Current.Preferences.SetInt(StoryVideoPanel.InteractAutoPrefsKey, auto ? 1 : 0);
            EngineRuntime.Current.Preferences.Save();
        }
        EngineLog.Info("[VideoPanel] interact mode=" + (auto ? "Auto" : "Manual"));
        // Off interactive boards the choice is only remembered;
        // RestartInteractProgressForCurrentMode applies it on the next interactive board.
        if (!panel.currentInteractState)
            return;
        StopInteractTasks();
        if (auto)
        {
            // A meter already full has nothing to fill, so the board is ready for the completing
            // tap at once.
            if (panel.interactValue >= 1)
            {
                panel.interactAutoReady = true;
                SyncInteractFillAndSpeed();
                return;
            }
            panel.interactAutoReady = false;
            // The fill carries on from the present value, so progress made by taps is kept.
            fillTask = panel.StartTask(AutoFillTask());
        }
        else
        {
            panel.interactAutoReady = false;
            // An empty meter has nothing to drain, and a full one stays full until the next tap
            // completes the board.
            if (panel.interactValue > 0 && panel.interactValue < 1)
                decayTask = panel.StartTask(DecayTask());
        }
    }

    /// <summary>The A key: the other mode, stored as the player's choice, and shown on the toggles.</summary>
    public void SwitchModeByKey()
    {
        SetMode(!panel.interactAutoMode, savePrefs: true);
        panel.View.ShowInteractMode();
    }

    private void RestartInteractProgressForCurrentMode()
    {
        // Called just after the meter was emptied, so auto mode starts filling from 0, while
        // manual mode has no task until the first tap.
        StopInteractTasks();
        panel.interactAutoReady = false;
        if (!panel.currentInteractState)
            return;
        if (panel.interactAutoMode)
            fillTask = panel.StartTask(AutoFillTask());
        else if (panel.interactValue > 0)
            decayTask = panel.StartTask(DecayTask());
    }

    private void StopInteractTasks()
    {
        decayTask.Stop();
        decayTask = default;
        fillTask.Stop();
        fillTask = default;
    }

    private void SyncInteractFill()
    {
        // The bar and the animator's Blend both take the raw 0 to 1 value.
        if (panel.fillImage is not null)
            panel.fillImage.FillAmount = panel.interactValue;
        panel.gameplayAnimator?.SetFloat("Blend", panel.interactValue);
    }

    private void SyncInteractFillAndSpeed()
    {
        SyncInteractFill();
        panel.Video.SyncVideoPlaybackSpeed();
    }

    private void ResetInteractMeter()
    {
        panel.interactValue = 0;
        panel.interactAutoReady = false;
        SyncInteractFill();
    }

    /// <summary>Leaves the interactive state, empties the meter and hides the toggles; at a story start the overlay too.</summary>
    public void ResetInteraction(bool hideOverlay)
    {
        if (hideOverlay)
            panel.gameplayPanel?.SetActive(false);
        // Both task loops test this flag, and SetMode starts no task while it is false.
        panel.currentInteractState = false;
        panel.interactValue = 0;
        panel.interactAutoReady = false;
        StopInteractTasks();
        panel.View.SetInteractTogglesShown(false);
        if (hideOverlay && panel.fillImage is not null)
            panel.fillImage.FillAmount = 0;
    }

    public void ApplyInteractiveState(StoryBoard board)
    {
        // Set before the rest because BindToggles and RestartInteractProgressForCurrentMode both
        // read it.
        panel.currentInteractState = board.isInteractiveClip;
        panel.gameplayPanel?.SetActive(panel.currentInteractState);
        // Emptied before the task starts, since AutoFillTask takes its starting point from the
        // current value.
        ResetInteractMeter();
        var skeleton = panel.skeletonGraphic?.Animation.AnimationState;
        if (panel.currentInteractState)
        {
            BindToggles();
            panel.View.SetInteractTogglesShown(true);
            panel.View.ShowInteractMode();
            RestartInteractProgressForCurrentMode();
            if (skeleton is not null && !string.IsNullOrEmpty(panel.interactAttackAnim))
                skeleton.SetAnimation(0, panel.interactAttackAnim, loop: true);
        }
        else
        {
            StopInteractTasks();
            panel.View.SetInteractTogglesShown(false);
            skeleton?.ClearTrack(0);
        }
    }

    private IEnumerator DecayTask()
    {
        // Ends by itself when the board stops being interactive, the mode turns to auto or the
        // meter is empty.
        while (panel.currentInteractState && !panel.interactAutoMode && panel.interactValue > 0)
        {
            yield return Wait.Frame;
            // Scaled by frame time, so the drain does not depend on the frame rate: at 0.2 per
            // second, a 0.1 s frame takes 0.5 to 0.48.
            panel.interactValue = Math.Max(0, panel.interactValue - panel.interactDecayPerSecond * EngineRuntime.Current.Time.DeltaTime);
            SyncInteractFillAndSpeed();
        }
        decayTask = default;
    }

    private IEnumerator AutoFillTask()
    {
        panel.interactAutoReady = false;
        float start = Math.Clamp(panel.interactValue, 0, 1);
        float remaining = Math.Max(0, 1 - start);
        // The time shrinks with what is left, so the fill rate stays the same from any start: with
        // a full duration of 8 s and the meter at 0.25, the remaining 0.75 takes 6 s. The 0.01
        // floor keeps the division below from dividing by zero.
        float duration = Math.Max(0.01f, panel.autoInteractFillDuration * (remaining <= 0.001f ? 1 : remaining));
        if (remaining <= 0.001f)
        {
            CompleteAutoFill(log: false);
            yield break;
        }
        float elapsed = 0;
        while (panel.currentInteractState && panel.interactAutoMode)
        {
            // Sees a value brought to 1 by the previous pass. Leaving the loop through its
            // condition instead means the board or mode changed, and the board is not marked
            // ready.
            if (panel.interactValue >= 1)
            {
                CompleteAutoFill(log: true);
                yield break;
            }
            yield return Wait.Frame;
            elapsed += EngineRuntime.Current.Time.DeltaTime;
            // Linear from start to 1: from 0.25 over 6 s, 3 s gives 0.25 + 0.75 × 0.5 = 0.625. A
            // long frame cannot overshoot, because the fraction stops at 1.
            panel.interactValue = Math.Max(start, start + (1 - start) * Math.Min(elapsed / duration, 1));
            SyncInteractFillAndSpeed();
        }
        fillTask = default;
    }

    private void CompleteAutoFill(bool log)
    {
        panel.interactValue = 1;
        SyncInteractFillAndSpeed();
        // The board does not advance by itself: this flag lets the next tap through in TakeTap.
        panel.interactAutoReady = true;
        if (log)
            EngineLog.Info("[VideoPanel] Auto 互动蓄满，等待点击进入下一句");
        fillTask = default;
    }

    /// <summary>A tap on an interactive board; true when it completes the board (the meter is full and stays full).</summary>
    public bool TakeTap()
    {
        // In auto mode a tap adds nothing; it counts only once the meter is full.
        if (panel.interactAutoMode)
        {
            if (panel.interactAutoReady || panel.interactValue >= 1)
                return Complete();
            return false;
        }
        // Capped at 1: with valueAdd 0.3, a tap at 0.8 fills the meter and completes the board.
        panel.interactValue = Math.Min(1, panel.interactValue + panel.valueAdd);
        SyncInteractFillAndSpeed();
        // The running check keeps quick taps from stacking drain tasks, each of which would lower
        // the meter every frame.
        if (panel.interactValue > 0 && panel.interactValue < 1 && !decayTask.IsRunning)
            decayTask = panel.StartTask(DecayTask());
        return panel.interactValue >= 1 && Complete();
    }

    private bool Complete()
    {
        panel.interactValue = 1;
        panel.interactAutoReady = false;
        SyncInteractFillAndSpeed();
        // Stops the drain, which would otherwise pull the full meter down again.
        StopInteractTasks();
        return true;
    }
}
