/*
 * ApplyInteractiveState sets up the meter for each board, and interactValue, from 0 to 1, is the
 * state that everything here shares. In manual mode HandleInteractiveClick raises it and DecayTask
 * drains it; in auto mode AutoFillTask fills it and a tap is needed only to go on. Changes of mode
 * or board stop both tasks before starting one, so filling and draining do not run against each
 * other. A full meter leads through CompleteInteractiveAndAdvance to SkipStoryDialogue.
 */
using System.Collections;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

// Interactive boards: a meter filled by taps (manual, draining between taps) or by itself (auto), chosen by two toggles.
public sealed partial class StoryVideoPanel
{
    /// <summary>Preferences key of the chosen mode: 1 = auto, anything else = manual.</summary>
    public const string InteractAutoPrefsKey = "VideoPanel_InteractAuto";

    public SceneObject? gameplayPanel;
    public Image? fillImage;
    public Animator? gameplayAnimator;
    public string interactAttackAnim = "WeaponBack";
    /// <summary>
    /// With the defaults an empty meter takes about 20 taps without draining. It loses 0.2 a
    /// second, the worth of 4 taps, so slower tapping never fills it.
    /// </summary>
    public float valueAdd = 0.05f;
    public float interactDecayPerSecond = 0.2f;
    /// <summary>
    /// Seconds for a fill from empty; a meter already partly full takes its share of this.
    /// </summary>
    public float autoInteractFillDuration = 1f;
    public SceneObject? interactAutoToggleRoot;
    public Toggle? interactToggleAuto;
    public Toggle? interactToggleManual;
    public bool currentInteractState;
    public float interactValue;
    public bool interactAutoMode;
    /// <summary>
    /// True once the automatic fill is complete; the next tap then leaves the board.
    /// </summary>
    public bool interactAutoReady;
    /// <summary>
    /// While this is true both toggle handlers return at once, so a toggle can be set from code
    /// without storing a choice.
    /// </summary>
    public bool suppressInteractToggleCallback;

    [RunTimeState] private FrameTask decayTask;
    [RunTimeState] private FrameTask fillTask;

    private void BindInteractAutoToggles()
    {
        if (!view.FindInteractToggles())
            return;
        // A missing key reads as 0, which means manual. If the toggles are not found, the line
        // above returns and the mode stays as it was.
        interactAutoMode = Engine.Preferences.GetInt(InteractAutoPrefsKey, 0) == 1;
        view.WireInteractToggles();
        if (!currentInteractState)
            view.SetInteractTogglesShown(false);
    }

    public void OnInteractToggleAutoChanged(bool isOn)
    {
        // Only the toggle that was switched on acts; the "off" change of its partner is dropped,
        // so one switch sets the mode once.
        if (suppressInteractToggleCallback || !isOn)
            return;
        SetInteractAutoMode(true, savePrefs: true);
    }

    public void OnInteractToggleManualChanged(bool isOn)
    {
        if (suppressInteractToggleCallback || !isOn)
            return;
        SetInteractAutoMode(false, savePrefs: true);
    }

    /// <summary>Chooses auto or manual mode (stored when <paramref name="savePrefs"/>) and restarts the meter's task for it.</summary>
    public void SetInteractAutoMode(bool auto, bool savePrefs)
    {
        interactAutoMode = auto;
        if (savePrefs)
        {
            Engine.Preferences.SetInt(InteractAutoPrefsKey, auto ? 1 : 0);
            Engine.Preferences.Save();
        }
        EngineLog.Info("[VideoPanel] interact mode=" + (auto ? "Auto" : "Manual"));
        // Away from an interactive board only the choice is kept; the next interactive board
        // starts the task for it.
        if (!currentInteractState)
            return;
        StopInteractTasks();
        if (auto)
        {
            // A meter that is already full has nothing to fill, so it is ready for the tap at
            // once.
            if (interactValue >= 1)
            {
                interactAutoReady = true;
                SyncInteractFillAndSpeed();
                return;
            }
            interactAutoReady = false;
            fillTask = StartTask(AutoFillTask());
        }
        else
        {
            interactAutoReady = false;
            // A meter the auto mode had brought to 0.6 starts to drain on the switch to manual; an
            // empty or full one is left alone.
            if (interactValue > 0 && interactValue < 1)
                decayTask = StartTask(DecayTask());
        }
    }

    /// <summary>The A key: the other mode, stored as the player's choice, and shown on the toggles.</summary>
    internal void SwitchInteractModeByKey()
    {
        SetInteractAutoMode(!interactAutoMode, savePrefs: true);
        view.ShowInteractMode();
    }

    /// <summary>
    /// ApplyInteractiveState empties the meter before this call, so in manual mode no task starts
    /// here and draining waits for the first tap.
    /// </summary>
    private void RestartInteractProgressForCurrentMode()
    {
        StopInteractTasks();
        interactAutoReady = false;
        if (!currentInteractState)
            return;
        if (interactAutoMode)
            fillTask = StartTask(AutoFillTask());
        else if (interactValue > 0)
            decayTask = StartTask(DecayTask());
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
        if (fillImage is not null)
            fillImage.FillAmount = interactValue;
        gameplayAnimator?.SetFloat("Blend", interactValue);
    }

    private void SyncInteractFillAndSpeed()
    {
        SyncInteractFill();
        SyncVideoPlaybackSpeed();
    }

    private void ResetInteractMeter()
    {
        interactValue = 0;
        interactAutoReady = false;
        SyncInteractFill();
    }

    /// <summary>Leaves the interactive state, empties the meter and hides the toggles; at a story start the overlay too.</summary>
    private void ResetInteraction(bool hideOverlay)
    {
        if (hideOverlay)
            gameplayPanel?.SetActive(false);
        // Both task loops test this flag; their handles are stopped as well a few lines below.
        currentInteractState = false;
        interactValue = 0;
        interactAutoReady = false;
        StopInteractTasks();
        view.SetInteractTogglesShown(false);
        if (hideOverlay && fillImage is not null)
            fillImage.FillAmount = 0;
    }

    private void ApplyInteractiveState(StoryBoard board)
    {
        currentInteractState = board.isInteractiveClip;
        gameplayPanel?.SetActive(currentInteractState);
        ResetInteractMeter();
        var skeleton = skeletonGraphic?.Animation.AnimationState;
        if (currentInteractState)
        {
            // This comes first because it reads the stored mode, which the toggles' display and
            // the choice of task below depend on.
            BindInteractAutoToggles();
            view.SetInteractTogglesShown(true);
            view.ShowInteractMode();
            RestartInteractProgressForCurrentMode();
            if (skeleton is not null && !string.IsNullOrEmpty(interactAttackAnim))
                skeleton.SetAnimation(0, interactAttackAnim, loop: true);
        }
        else
        {
            StopInteractTasks();
            view.SetInteractTogglesShown(false);
            skeleton?.ClearTrack(0);
        }
    }

    private IEnumerator DecayTask()
    {
        while (currentInteractState && !interactAutoMode && interactValue > 0)
        {
            yield return Wait.Frame;
            // At 0.2 a second, a frame of 0.1 seconds takes 0.5 down to 0.48; Math.Max stops the
            // drain at 0.
            interactValue = Math.Max(0, interactValue - interactDecayPerSecond * Engine.Time.DeltaTime);
            SyncInteractFillAndSpeed();
        }
        // Dropping the handle marks the drain as ended, so the next tap can start a new one.
        decayTask = default;
    }

    private IEnumerator AutoFillTask()
    {
        interactAutoReady = false;
        float start = Math.Clamp(interactValue, 0, 1);
        float remaining = Math.Max(0, 1 - start);
        // The time shrinks with what is left, so the speed is the same from any start: from 0.6
        // with a full duration of 1 second it takes 0.4 seconds. The lower limit of 0.01 keeps the
        // division below valid when the duration is set to 0.
        float duration = Math.Max(0.01f, autoInteractFillDuration * (remaining <= 0.001f ? 1 : remaining));
        if (remaining <= 0.001f)
        {
            CompleteAutoFill(log: false);
            yield break;
        }
        float elapsed = 0;
        while (currentInteractState && interactAutoMode)
        {
            // Tested before the wait, so the fill completes in the same frame in which the value
            // reached 1.
            if (interactValue >= 1)
            {
                CompleteAutoFill(log: true);
                yield break;
            }
            yield return Wait.Frame;
            elapsed += Engine.Time.DeltaTime;
            // From 0.6 over 0.4 seconds, 0.1 seconds elapsed gives 0.6 + 0.4 × 0.25 = 0.7.
            // Math.Min keeps a long frame from going past 1.
            interactValue = Math.Max(start, start + (1 - start) * Math.Min(elapsed / duration, 1));
            SyncInteractFillAndSpeed();
        }
        fillTask = default;
    }

    private void CompleteAutoFill(bool log)
    {
        interactValue = 1;
        SyncInteractFillAndSpeed();
        interactAutoReady = true;
        if (log)
            EngineLog.Info("[VideoPanel] Auto 互动蓄满，等待点击进入下一句");
        fillTask = default;
    }

    private void HandleInteractiveClick()
    {
        if (interactAutoMode)
        {
            // In auto mode a tap before the meter is full does nothing; it does not speed up the
            // fill.
            if (interactAutoReady || interactValue >= 1)
                CompleteInteractiveAndAdvance();
            return;
        }
        // Capped at 1: a tap at 0.97 gives 1, not 1.02, and completes the board.
        interactValue = Math.Min(1, interactValue + valueAdd);
        SyncInteractFillAndSpeed();
        // The first tap starts the drain; later taps leave the running one alone, so the loss per
        // second does not multiply.
        if (interactValue > 0 && interactValue < 1 && !decayTask.IsRunning)
            decayTask = StartTask(DecayTask());
        if (interactValue >= 1)
            CompleteInteractiveAndAdvance();
    }

    private void CompleteInteractiveAndAdvance()
    {
        interactValue = 1;
        interactAutoReady = false;
        // The full meter and its video speed are applied before SkipStoryDialogue resets them for
        // the next board.
        SyncInteractFillAndSpeed();
        StopInteractTasks();
        // The line may still be typing, since an interactive board goes on without waiting for
        // isAllowNext.
        StopTypewriter();
        SkipStoryDialogue();
    }
}
