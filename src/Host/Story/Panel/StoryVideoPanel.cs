using System.Globalization;
using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>
/// The story video panel: plays a story found by its dialogue tag as a sequence of boards, each a video clip above a
/// typewriter line with its voice and ambient sound, and calls <see cref="OnDialogueFinished"/> when the story ends.
/// This file holds the fields shared by every concern, the life cycle and the start of a story; each concern
/// (layout, playback, dialogue, interaction, audio, controls, keys) has its own part file.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component releases what it owns in OnDestroy; its life does not end in Dispose.")]
public sealed partial class StoryVideoPanel : Component
{
    /// <summary>The most recently created panel.</summary>
    public static StoryVideoPanel? instance;

    // Template references.
    public SceneObject? videoPanel;
    public SceneObject? nextText;
    public Animator? animator;
    public RawImage? videoImage;
    public VideoPlayer? videoPlayer;
    [RunTimeState] public RenderTexture? videoRenderTexture;
    public SkeletonGraphic? skeletonGraphic;

    public float typewriterInterval = 0.05f;
    public float nodeClickBlockDuration = 0.2f;
    public bool isDebugMode;

    /// <summary>The running story's configuration; a script may set it before a debug autoplay.</summary>
    public StoryConfig? storyConfig;

    /// <summary>Called once when a story ends (not when it is stopped), then cleared.</summary>
    public Action? OnDialogueFinished;

    /// <summary>Called with a dialogue tag whose downloaded story bundle was found broken and dropped.</summary>
    public Action<string>? OnLocalFavorBundleCorrupt;

    /// <summary>True when the last story was ended with the finish (skip-all) button.</summary>
    public bool LastFinishWasSkipAll;

    // Run-time state of the running story.
    public int currentDialogueIndex;
    public StoryBoard? currentStoryBoard;
    public string? currentDialogueTag;
    public bool isAllowNext;
    public float nodeClickBlockUntil;

    [RunTimeState] private FrameTask typewriterTask;
    // Layout (PanelLayout).
    public RectTransform? dialogueAreaRect;
    public Vector2 designResolution = new(1220, 2656);
    public float dialogueAreaHeight = 460;
    public float minDialogueAreaHeight = 200;
    public float maxDialogueAreaHeight = 460;
    public float runtimeDialogueAreaHeight = -1;
    public Vector2 prevVideoPos = PanelLayout.NoPosition;
    public float tweenTime = 2;
    public Text? dialogueText;
    public int dialogueFontMinSize = 35;
    public int dialogueFontMaxSize = 50;
    public Text? dialogueNameText;
    public SceneObject? dialogueBgNamed;
    public SceneObject? dialogueBgNoname;

    // Controls (PanelView).
    public Button? nextButton;
    public Button? finishButton;
    public Button? muteButton;

    // Board sound (BoardAudio).
    public AudioSource? voiceAudioSource;
    public AudioSource? ambientAudioSource;
    public bool boardAudioMuted;
    public Sprite? muteSprite;
    public Sprite? unmuteSprite;

    // The concerns the panel owns; a copy of the template makes its own, wired to itself.
    [RunTimeState] private readonly PanelKeys keys;
    [RunTimeState] private readonly BoardAudio audio;
    [RunTimeState] private readonly PanelLayout layout;
    [RunTimeState] private readonly PanelView view;

    public StoryVideoPanel()
    {
        keys = new PanelKeys(this);
        audio = new BoardAudio(this);
        layout = new PanelLayout(this);
        view = new PanelView(this);
    }

    /// <summary>The board sound: voice, ambient loop and mute.</summary>
    internal BoardAudio Audio => audio;

    /// <summary>The template's objects found and wired: buttons, tap area, toggles, dialogue box, texts.</summary>
    internal PanelView View => view;

    /// <summary>
    /// Counts story starts. A BlackExit wait remembers the story it was started for and ends only that one, so the
    /// wait of an earlier story cannot finish a story started after it.
    /// </summary>
    private int storySession;

    private static EngineRuntime Engine => EngineRuntime.Current;

    private static float UnscaledNow => Engine.Time.UnscaledTime;

    /// <summary>True while a typewriter task is typing the current line.</summary>
    public bool IsTyping => typewriterTask.IsRunning;

    /// <summary>True while the panel shows a story (its visible root is active).</summary>
    public bool IsShowingStory => (videoPanel ?? SceneObject).ActiveInHierarchy && storyConfig is not null;

    /// <summary>The mute button's action: silences or restores both board sounds for the rest of the story.</summary>
    public void ToggleBoardAudioMute() => audio.ToggleMute();

    /// <summary>Starts a story on the registered panel with a finish callback.</summary>
    public static void Show(string dialogueTag, Action? onFinished)
    {
        if (instance is null || instance.IsDestroyed)
        {
            EngineLog.Error("[VideoPanel] instance 为 null，需先实例化该面板后再调用 Show");
            return;
        }
        instance.OnDialogueFinished = onFinished;
        instance.StartStoryDialogue(dialogueTag);
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
            EngineLog.Warning("[VideoPanel] another VideoPanel instance was alive; the new one replaces it: " + SceneObject.Name);
        instance = this;
        EventSystem.CheckPresent("[VideoPanel]");
        view.WireOnCreation();
        BindInteractAutoToggles();
        view.AttachEnableRelay();
        AttachVideoDiagnostics();
        audio.EnsureVoiceSource();
        audio.EnsureAmbientSource();
        SetUpVideoPlayer();
        view.DialogueArea();
        view.ResolveDialogueBackgrounds();
        _ = Reader;
        Engine.Screen.Resized += layout.OnScreenResized;
    }

    protected override void Update()
    {
        if (IsShowingStory)
            keys.Update(Engine.Input, Engine.Time.DeltaTime);
    }

    protected override void OnEnable()
    {
        if (videoPanel == SceneObject)
            RunDebugAutoplay();
    }

    protected override void OnDisable()
    {
        audio.StopAndUnmute();
        RestoreGameBgmAfterVideo();
    }

    protected override void OnDestroy()
    {
        DetachVideoDiagnostics();
        StopPlaybackTasks();
        videoRenderTexture?.Dispose();
        videoRenderTexture = null;
        Engine.Screen.Resized -= layout.OnScreenResized;
        if (instance == this)
            instance = null;
    }

    /// <summary>Plays the template's own configuration when the panel is in debug mode.</summary>
    internal void RunDebugAutoplay()
    {
        if (!isDebugMode)
            return;
        if (storyConfig is null)
        {
            EngineLog.Warning("[VideoPanel] isDebugMode is on but storyConfig is empty; nothing to autoplay");
            return;
        }
        ApplyStorySession(storyConfig, "Inspector(Debug-OnEnable)", "DEBUG");
    }

    /// <summary>Finds the story of <paramref name="dialogueTag"/> and starts it.</summary>
    public void StartStoryDialogue(string? dialogueTag)
    {
        LastFinishWasSkipAll = false;
        EngineLog.Info("[VideoPanel] StartStoryDialogue tag=" + (dialogueTag ?? "null") + " hasFinishCallback=" + (OnDialogueFinished is not null));
        if (isDebugMode)
        {
            if (storyConfig is null)
            {
                EngineLog.Error("[VideoPanel] isDebugMode is on but storyConfig is empty");
                return;
            }
            ApplyStorySession(storyConfig, "Inspector(Debug)", string.IsNullOrEmpty(dialogueTag) ? "DEBUG" : dialogueTag);
            return;
        }
        if (string.IsNullOrEmpty(dialogueTag))
            return;
        var (config, source) = FindStoryConfig(dialogueTag);
        if (config is not null)
        {
            ApplyStorySession(config, source, dialogueTag, ResumeChoice.OfferResume);
            return;
        }
        EngineLog.Warning("[VideoPanel] StoryConfig not found: " + dialogueTag);
        ReportCorruptBundle();
    }

    /// <summary>Plays a configuration the caller already holds (a previewer, a story built by a script) under <paramref name="dialogueTag"/>.</summary>
    public void StartStory(StoryConfig config, string dialogueTag, string configSource)
    {
        LastFinishWasSkipAll = false;
        ApplyStorySession(config, configSource, dialogueTag);
    }

    /// <summary>The tag's configuration from a downloaded story bundle, else from the packaged resources.</summary>
    private static (StoryConfig? Config, string Source) FindStoryConfig(string dialogueTag)
    {
        if (LanternKit.Host.Story.FavorVideoResourceManager.TryGetInstance() is { } bundles
            && bundles.TryLoadStoryConfigFromLocalBundle(dialogueTag, out var downloaded, out string? bundlePath) && downloaded is not null)
        {
            return (downloaded, bundlePath!);
        }
        var packaged = StoryFolder.TryLoadPackaged(dialogueTag);
        return (packaged, "Resources");
    }

    /// <summary>Resets every concern of the panel and plays <paramref name="config"/> from its first board.</summary>
    internal void ApplyStorySession(StoryConfig config, string configSource, string dialogueTag) =>
        ApplyStorySession(config, configSource, dialogueTag, ResumeChoice.FromStart);

    private void ApplyStorySession(StoryConfig config, string configSource, string dialogueTag, ResumeChoice choice)
    {
        storySession++;
        if (Engine.Time.TimeScale != 1f)
            Engine.Time.TimeScale = 1f;
        audio.SetMuted(false);
        MuteGameBgmForVideo();
        ResetInteraction(hideOverlay: true);
        view.ShowRoot();
        storyConfig = config;
        currentDialogueTag = dialogueTag;
        LogStoryListing(config, configSource, dialogueTag);
        view.StartDelayedButtonBindings();
        view.BindFullScreenNextClick();
        view.TranslateTemplateTexts();
        BeginBoards(dialogueTag, choice);
    }

    private static void LogStoryListing(StoryConfig config, string source, string tag)
    {
        var boards = config.storyBoards;
        EngineLog.Info("[VideoPanel] 已加载 StoryConfig: tag=" + tag + ", source=" + source + ", storyBoards.Count=" + (boards is null ? "null" : boards.Count.ToString(CultureInfo.InvariantCulture)));
        if (boards is null)
            return;
        for (var i = 0; i < boards.Count; i++)
        {
            var b = boards[i];
            EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[VideoPanel] Board[{0}] clip={1} videoSize=({2},{3}) imageSize=({4},{5}) videoPos=({6},{7}) trigger={8}",
                i, b?.videoClip?.Name ?? "null", b?.videoSize.X ?? 0, b?.videoSize.Y ?? 0, b?.imageSize.X ?? 0, b?.imageSize.Y ?? 0,
                b?.videoPos.X ?? 0, b?.videoPos.Y ?? 0, b is null ? "null" : string.IsNullOrEmpty(b.animatorTrigger) ? "none" : b.animatorTrigger));
        }
    }

}
