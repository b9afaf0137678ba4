/*
 * Each Bind method keeps a button that is already in its field and searches the hierarchy by name
 * only when the field is null, so a failed try can simply be repeated. StartDelayedButtonBindings
 * does that through DelayedBind, which reads success from the field rather than from a return
 * value. The next button and the BlackMask tap area share one delegate, so both end in
 * NextStoryDialogue and obey the same tap rules.
 */
using System.Collections;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

// Finds the next, finish and mute buttons and the full-screen tap area by name and wires them to the panel's actions.
public sealed partial class StoryVideoPanel
{
    private static readonly string[] NextNames = ["buttonNext", "ButtonNext", "NextButton"];
    private static readonly string[] FinishNames = ["buttonFinish", "ButtonFinish", "FinishButton"];
    private static readonly string[] MuteNames = ["buttonMute", "ButtonMute", "MuteButton"];
    private const float BindRetrySeconds = 0.1f;

    public Button? nextButton;
    public Button? finishButton;
    public Button? muteButton;

    /// <summary>
    /// Created on first use and then kept, so each Bind hands the same delegate to RemoveListener
    /// and AddListener.
    /// </summary>
    private Action? nextAction;
    private Action? finishAction;
    private Action? muteAction;

    /// <summary>Removes the panel's own listener, then adds it once, so binding again never doubles a call.</summary>
    private static void Bind(Button button, Action action)
    {
        button.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }

    // Long enough to swallow the rest of a burst of taps, short enough that a deliberate tap after it works.
    private const float TapGuardSeconds = 0.4f;

    // Taps that ended the story must not go on to the screen behind it (the next story in the list).
    private void GuardTapsAfterClose()
    {
        if (IsShowingStory)
            EventSystem.Current?.IgnorePointerFor(TapGuardSeconds);
    }

    private Action NextAction => nextAction ??= NextStoryDialogue;

    private Action FinishAction => finishAction ??= FinishStoryDialogue;

    private Action MuteAction => muteAction ??= ToggleBoardAudioMute;

    /// <summary>
    /// The order of the names decides, not the order of the children: a child "buttonNext" wins
    /// over a "NextButton" that stands before it. Returns null when no name matches.
    /// </summary>
    private static SceneObject? FirstDirectChild(SceneObject? root, string[] names)
    {
        foreach (var name in names)
        {
            if (Child(root, name) is { } found)
                return found;
        }
        return null;
    }

    private List<Button> ButtonsBelow(SceneObject root) => root.GetComponentsInChildren<Button>(includeInactive: true);

    private void BindNextButton()
    {
        if (nextButton is not null)
        {
            EngineLog.Info($"[VideoPanel] nextButton set: listeners={nextButton.OnClick.ListenerCount} interactable={nextButton.Interactable} active={nextButton.SceneObject.ActiveInHierarchy}");
        }
        else
        {
            // Three searches, from strict to loose: a direct child with a listed name, a button at
            // any depth (inactive ones too) with a listed name, then a button whose name merely
            // contains "Next" or "next". "btnNextPage" is found by the third; "NextOrFinish" is
            // refused there because of "Finish".
            var found = FirstDirectChild(SceneObject, NextNames)
                ?? ButtonsBelow(SceneObject).FirstOrDefault(b => NextNames.Contains(b.Name))?.SceneObject
                ?? ButtonsBelow(SceneObject).FirstOrDefault(b => (b.Name.Contains("Next", StringComparison.Ordinal) || b.Name.Contains("next", StringComparison.Ordinal))
                    && !b.Name.Contains("Finish", StringComparison.Ordinal))?.SceneObject;
            if (found is null)
            {
                EngineLog.Error("[VideoPanel] 未找到 buttonNext 按钮; children: " + string.Join(", ", SceneObject.Children.Select(c => c.Name)));
                return;
            }
            // A direct child can match by name and carry no Button; the looser searches are not
            // tried then. The field stays null, so DelayedBind counts the try as failed.
            if (found.GetComponent<Button>() is not { } button)
            {
                EngineLog.Error("[VideoPanel] 找到 Transform 但未找到 Button 组件: " + found.Name);
                return;
            }
            nextButton = button;
            EngineLog.Info($"[VideoPanel] nextButton found: {found.Name} active={found.ActiveInHierarchy} interactable={button.Interactable} raycastTarget={button.TargetGraphic?.RaycastTarget ?? false}");
        }
        // Reached with a button set earlier as well as with one just found, so a preset button
        // gets its listener here too.
        Bind(nextButton, NextAction);
        if (!nextButton.Interactable)
        {
            EngineLog.Warning("[VideoPanel] nextButton was not interactable; making it interactable");
            nextButton.Interactable = true;
        }
    }

    private void BindFinishButton()
    {
        // The fallback takes the first button that meets either test, so a loose match such as
        // "SkipFinish" wins over an exact "FinishButton" that comes later in the list.
        finishButton ??= ButtonOn(FirstDirectChild(SceneObject, FinishNames)
                ?? ButtonsBelow(SceneObject).FirstOrDefault(b => FinishNames.Contains(b.Name)
                    || (b.Name.Contains("Finish", StringComparison.Ordinal) && !b.Name.Contains("Next", StringComparison.Ordinal)))?.SceneObject,
            "[VideoPanel] 未找到 buttonFinish 按钮组件");
        if (finishButton is null)
            return;
        Bind(finishButton, FinishAction);
    }

    private void BindMuteButton()
    {
        // The fixed paths are tried before the search by name, which stays below videoPanel and is
        // left out when there is none.
        muteButton ??= ButtonOn(Child(videoPanel, "DialogueBG/buttonMute") ?? Child(SceneObject, "DialogueBG/buttonMute") ?? Child(SceneObject, "buttonMute")
                ?? (videoPanel is null ? null : ButtonsBelow(videoPanel).FirstOrDefault(b => MuteNames.Contains(b.Name))?.SceneObject),
            "[VideoPanel] 未找到 buttonMute（路径 videoPanel/DialogueBG/buttonMute）");
        if (muteButton is null)
            return;
        Bind(muteButton, MuteAction);
        audio.RefreshMuteButtonIcon();
    }

    /// <summary>The button on a found object; an object not found is warned about.</summary>
    private static Button? ButtonOn(SceneObject? found, string notFoundWarning)
    {
        // Only a missing object is warned about; an object without a Button component gives null
        // silently.
        if (found is null)
            EngineLog.Warning(notFoundWarning);
        return found?.GetComponent<Button>();
    }

    /// <summary>Makes the "BlackMask" image a button that takes every tap outside the dialogue box.</summary>
    private void BindFullScreenNextClick()
    {
        // The picture must let taps through, or it would take them itself wherever it lies in
        // front of the mask.
        if (videoImage is not null)
            videoImage.RaycastTarget = false;
        var root = LookupRoot;
        var mask = Child(root, "BlackMask");
        if (mask is null)
        {
            EngineLog.Warning("[VideoPanel] 未找到 BlackMask，无法绑定全屏下一句点击");
            return;
        }
        if (mask.GetComponent<Image>() is not { } image)
        {
            EngineLog.Warning("[VideoPanel] BlackMask 上无 Image，无法绑定全屏下一句点击");
            return;
        }
        image.RaycastTarget = true;
        if (Child(root, "DialogueBG") is { } dialogue)
        {
            // The mask must end up directly before the dialogue box, so the box stays in front and
            // its buttons get their own taps. Taking the mask out shifts later siblings down by
            // one: with the mask at 0 and the box at 3, the target is 2, which leaves the box at
            // 3. With the mask at 5 the target is 3 and the box moves to 4.
            int index = dialogue.SiblingIndex;
            if (mask.SiblingIndex < index)
                index--;
            mask.SetSiblingIndex(index);
        }
        else if (mask.SiblingIndex != 1 && root.Children.Count > 1)
        {
            // Without a dialogue box the mask goes to second place; the count check above makes
            // sure that index 1 exists.
            mask.SetSiblingIndex(1);
        }
        // An existing Button is reused, so calling this again does not stack a second one on the
        // mask.
        var button = mask.GetComponent<Button>() ?? mask.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.None;
        button.Interactable = true;
        Bind(button, NextAction);
    }

    /// <summary>
    /// The three searches run as separate tasks, so a missing button does not hold up the others.
    /// Next and finish get five tries 0.1 seconds apart, mute gets ten tries a frame apart.
    /// </summary>
    private void StartDelayedButtonBindings()
    {
        StartTask(DelayedBind(BindNextButton, () => nextButton is not null, 5, BindRetrySeconds,
            () => EngineLog.Error("[VideoPanel] 延迟绑定失败，按钮可能不存在或名称不正确"), "nextButton"));
        StartTask(DelayedBind(BindFinishButton, () => finishButton is not null, 5, BindRetrySeconds,
            () => EngineLog.Warning("[VideoPanel] finishButton 延迟绑定失败，按钮可能不存在"), "finishButton"));
        StartTask(DelayedBind(BindMuteButton, () => muteButton is not null, 10, 0,
            () => EngineLog.Warning("[VideoPanel] muteButton 延迟绑定失败，按钮可能不存在"), "muteButton"));
    }

    /// <summary>One frame, then up to <paramref name="attempts"/> binds <paramref name="gap"/> seconds apart (0 = one frame).</summary>
    private static IEnumerator DelayedBind(Action bind, Func<bool> bound, int attempts, float gap, Action reportFailure, string what)
    {
        yield return Wait.Frame;
        for (int attempt = 1; attempt <= attempts; attempt++)
        {
            bind();
            if (bound())
            {
                EngineLog.Info("[VideoPanel] " + what + " bound on attempt " + attempt);
                yield break;
            }
            // The wait also follows the last failed try, so with five tries and a gap of 0.1 the
            // failure is reported about 0.5 seconds after the first try.
            yield return gap > 0 ? Wait.Seconds(gap) : Wait.Frame;
        }
        reportFailure();
    }
}
