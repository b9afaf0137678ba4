using System.Collections;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Util;

namespace LanternKit.Host.Story;

/// <summary>
/// The panel's template objects: finds the next, finish and mute buttons, the full-screen tap area, the mode toggles,
/// the dialogue box and its backgrounds by name (tolerating several names and children made a little later), wires
/// them to the panel's actions, and shows the template's own texts in the current language.
/// </summary>
internal sealed class PanelView(StoryVideoPanel panel)
{
    private static readonly string[] NextNames = ["buttonNext", "ButtonNext", "NextButton"];
    private static readonly string[] FinishNames = ["buttonFinish", "ButtonFinish", "FinishButton"];
    private static readonly string[] MuteNames = ["buttonMute", "ButtonMute", "MuteButton"];
    private static readonly string[] ToggleGroupPaths = ["LeftButtom/autotoggle", "LeftButton/autotoggle", "autotoggle"];
    private const float BindRetrySeconds = 0.1f;

    // Long enough to swallow the rest of a burst of taps, short enough that a deliberate tap after it works.
    private const float TapGuardSeconds = 0.4f;

    private Action? nextAction;
    private Action? finishAction;
    private Action? muteAction;
    private Action<bool>? autoToggleHandler;
    private Action<bool>? manualToggleHandler;

    // Each template text as the template wrote it: the key it is translated from at every story start.
    private readonly Dictionary<LanguageText, string> writtenTemplateTexts = [];

    private SceneObject Own => panel.SceneObject;

    /// <summary>The object whose children the template lookups start from: the visible root, else the panel's own.</summary>
    public SceneObject LookupRoot => panel.videoPanel ?? Own;

    private static SceneObject? Child(SceneObject? root, string path) => root?.Find(path);

    private Action NextAction => nextAction ??= panel.NextStoryDialogue;

    private Action FinishAction => finishAction ??= panel.FinishStoryDialogue;

    private Action MuteAction => muteAction ??= panel.ToggleBoardAudioMute;

    /// <summary>Everything the panel finds and wires when it is created.</summary>
    public void WireOnCreation()
    {
        BindNextButton();
        BindFinishButton();
        BindMuteButton();
        BindFullScreenNextClick();
    }

    /// <summary>Adds the relay that runs the debug autoplay when a separate visible root is activated.</summary>
    public void AttachEnableRelay()
    {
        if (panel.videoPanel is { } root && root != Own && root.GetComponent<StoryVideoPanel.VideoPanelChildEnableRelay>() is null)
            root.AddComponent<StoryVideoPanel.VideoPanelChildEnableRelay>();
    }

    /// <summary>Shows the visible root, with the canvas group above it opaque and taking taps.</summary>
    public void ShowRoot()
    {
        if (FindCanvasGroup() is { } group)
        {
            group.Alpha = 1;
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }
        panel.videoPanel?.SetActive(true);
    }

    private CanvasGroup? FindCanvasGroup()
    {
        for (var node = Own; node is not null; node = node.Parent)
        {
            if (node.GetComponent<CanvasGroup>() is { } group)
                return group;
        }
        return null;
    }

    /// <summary>Removes the panel's own listener, then adds it once, so binding again never doubles a call.</summary>
    private static void Bind(Button button, Action action)
    {
        button.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }

    /// <summary>Taps that ended the story must not go on to the screen behind it (the next story in the list).</summary>
    public void GuardTapsAfterClose()
    {
        if (panel.IsShowingStory)
            EventSystem.Current?.IgnorePointerFor(TapGuardSeconds);
    }

    private static SceneObject? FirstDirectChild(SceneObject? root, string[] names)
    {
        foreach (var name in names)
        {
            if (Child(root, name) is { } found)
                return found;
        }
        return null;
    }

    private static List<Button> ButtonsBelow(SceneObject root) => root.GetComponentsInChildren<Button>(includeInactive: true);

    private void BindNextButton()
    {
        if (panel.nextButton is { } set)
        {
            EngineLog.Info($"[VideoPanel] nextButton set: listeners={set.OnClick.ListenerCount} interactable={set.Interactable} active={set.SceneObject.ActiveInHierarchy}");
        }
        else
        {
            var found = FirstDirectChild(Own, NextNames)
                ?? ButtonsBelow(Own).FirstOrDefault(b => NextNames.Contains(b.Name))?.SceneObject
                ?? ButtonsBelow(Own).FirstOrDefault(b => (b.Name.Contains("Next", StringComparison.Ordinal) || b.Name.Contains("next", StringComparison.Ordinal))
                    && !b.Name.Contains("Finish", StringComparison.Ordinal))?.SceneObject;
            if (found is null)
            {
                EngineLog.Error("[VideoPanel] 未找到 buttonNext 按钮; children: " + string.Join(", ", Own.Children.Select(c => c.Name)));
                return;
            }
            if (found.GetComponent<Button>() is not { } button)
            {
                EngineLog.Error("[VideoPanel] 找到 Transform 但未找到 Button 组件: " + found.Name);
                return;
            }
            panel.nextButton = button;
            EngineLog.Info($"[VideoPanel] nextButton found: {found.Name} active={found.ActiveInHierarchy} interactable={button.Interactable} raycastTarget={button.TargetGraphic?.RaycastTarget ?? false}");
        }
        var next = panel.nextButton;
        Bind(next, NextAction);
        if (!next.Interactable)
        {
            EngineLog.Warning("[VideoPanel] nextButton was not interactable; making it interactable");
            next.Interactable = true;
        }
    }

    private void BindFinishButton()
    {
        panel.finishButton ??= ButtonOn(FirstDirectChild(Own, FinishNames)
                ?? ButtonsBelow(Own).FirstOrDefault(b => FinishNames.Contains(b.Name)
                    || (b.Name.Contains("Finish", StringComparison.Ordinal) && !b.Name.Contains("Next", StringComparison.Ordinal)))?.SceneObject,
            "[VideoPanel] 未找到 buttonFinish 按钮组件");
        if (panel.finishButton is { } finish)
            Bind(finish, FinishAction);
    }

    private void BindMuteButton()
    {
        var root = panel.videoPanel;
        panel.muteButton ??= ButtonOn(Child(root, "DialogueBG/buttonMute") ?? Child(Own, "DialogueBG/buttonMute") ?? Child(Own, "buttonMute")
                ?? (root is null ? null : ButtonsBelow(root).FirstOrDefault(b => MuteNames.Contains(b.Name))?.SceneObject),
            "[VideoPanel] 未找到 buttonMute（路径 videoPanel/DialogueBG/buttonMute）");
        if (panel.muteButton is not { } mute)
            return;
        Bind(mute, MuteAction);
        panel.Audio.RefreshMuteButtonIcon();
    }

    /// <summary>The button on a found object; an object not found is warned about.</summary>
    private static Button? ButtonOn(SceneObject? found, string notFoundWarning)
    {
        if (found is null)
            EngineLog.Warning(notFoundWarning);
        return found?.GetComponent<Button>();
    }

    /// <summary>Makes the "BlackMask" image a button that takes every tap outside the dialogue box.</summary>
    public void BindFullScreenNextClick()
    {
        if (panel.videoImage is not null)
            panel.videoImage.RaycastTarget = false;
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
            int index = dialogue.SiblingIndex;
            if (mask.SiblingIndex < index)
                index--;
            mask.SetSiblingIndex(index);
        }
        else if (mask.SiblingIndex != 1 && root.Children.Count > 1)
        {
            mask.SetSiblingIndex(1);
        }
        var button = mask.GetComponent<Button>() ?? mask.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.None;
        button.Interactable = true;
        Bind(button, NextAction);
    }

    /// <summary>At every story start: binds the three buttons again over the next frames, for templates that make them late.</summary>
    public void StartDelayedButtonBindings()
    {
        panel.StartTask(DelayedBind(BindNextButton, () => panel.nextButton is not null, 5, BindRetrySeconds,
            () => EngineLog.Error("[VideoPanel] 延迟绑定失败，按钮可能不存在或名称不正确"), "nextButton"));
        panel.StartTask(DelayedBind(BindFinishButton, () => panel.finishButton is not null, 5, BindRetrySeconds,
            () => EngineLog.Warning("[VideoPanel] finishButton 延迟绑定失败，按钮可能不存在"), "finishButton"));
        panel.StartTask(DelayedBind(BindMuteButton, () => panel.muteButton is not null, 10, 0,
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
            yield return gap > 0 ? Wait.Seconds(gap) : Wait.Frame;
        }
        reportFailure();
    }

    /// <summary>Finds the mode toggles' group and the toggles in it; false (with a warning) without the group.</summary>
    public bool FindInteractToggles()
    {
        if (panel.interactAutoToggleRoot is null)
        {
            foreach (var path in ToggleGroupPaths)
            {
                panel.interactAutoToggleRoot = Child(LookupRoot, path);
                if (panel.interactAutoToggleRoot is not null)
                    break;
            }
        }
        if (panel.interactAutoToggleRoot is not { } group)
        {
            EngineLog.Warning("[VideoPanel] 未找到 LeftButtom/autotoggle");
            return false;
        }
        panel.interactToggleAuto ??= Child(group, "Button_Auto")?.GetComponent<Toggle>();
        panel.interactToggleManual ??= Child(group, "Button_Manual")?.GetComponent<Toggle>();
        return true;
    }

    /// <summary>Wires the panel's change handlers to the toggles, each once.</summary>
    public void WireInteractToggles()
    {
        autoToggleHandler ??= panel.OnInteractToggleAutoChanged;
        manualToggleHandler ??= panel.OnInteractToggleManualChanged;
        if (panel.interactToggleAuto is { } auto)
        {
            auto.OnValueChanged.RemoveListener(autoToggleHandler);
            auto.OnValueChanged.AddListener(autoToggleHandler);
        }
        if (panel.interactToggleManual is { } manual)
        {
            manual.OnValueChanged.RemoveListener(manualToggleHandler);
            manual.OnValueChanged.AddListener(manualToggleHandler);
        }
    }

    /// <summary>Shows the chosen mode on the toggles without their handlers taking it as the player's choice.</summary>
    public void ShowInteractMode()
    {
        if (panel.interactToggleAuto is null && panel.interactToggleManual is null)
            return;
        panel.suppressInteractToggleCallback = true;
        panel.interactToggleAuto?.SetIsOnWithoutNotify(panel.interactAutoMode);
        panel.interactToggleManual?.SetIsOnWithoutNotify(!panel.interactAutoMode);
        panel.suppressInteractToggleCallback = false;
    }

    public void SetInteractTogglesShown(bool shown) => panel.interactAutoToggleRoot?.SetActive(shown);

    /// <summary>The dialogue box, found below the visible root or the panel's own object when the template left it empty.</summary>
    public RectTransform? DialogueArea() =>
        panel.dialogueAreaRect ??= (Child(panel.videoPanel, "DialogueBG") ?? Child(Own, "DialogueBG"))?.GetComponent<RectTransform>();

    public void ResolveDialogueBackgrounds()
    {
        if (panel.dialogueBgNamed is not null && panel.dialogueBgNoname is not null)
            return;
        var baseObject = Child(panel.videoPanel, "DialogueBG") ?? Child(Own, "DialogueBG") ?? panel.videoPanel ?? Own;
        panel.dialogueBgNamed ??= Child(baseObject, "DialogueBG");
        panel.dialogueBgNoname ??= Child(baseObject, "DialogueBG_Noname");
    }

    /// <summary>Shows the named or the no-name background and the speaker's name.</summary>
    public void ApplyDialogueBgByCharacterName(string? characterName)
    {
        ResolveDialogueBackgrounds();
        bool named = !string.IsNullOrWhiteSpace(characterName);
        panel.dialogueBgNamed?.SetActive(named);
        panel.dialogueBgNoname?.SetActive(!named);
        if (panel.dialogueNameText is not { } name)
            return;
        name.Content = named ? panel.ResolveStoryText(characterName) : "";
        name.SceneObject.SetActive(named);
    }

    /// <summary>Shows the template's own texts (finish button, mode toggles, meter hint) in the current language.</summary>
    public void TranslateTemplateTexts()
    {
        foreach (var text in Own.GetComponentsInChildren<LanguageText>(includeInactive: true))
        {
            if (!writtenTemplateTexts.TryGetValue(text, out var written))
                writtenTemplateTexts[text] = written = text.Content;
            text.Content = panel.ResolveStoryText(written);
        }
    }
}
