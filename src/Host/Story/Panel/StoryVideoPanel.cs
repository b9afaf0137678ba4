using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>
/// The story video panel: plays a story found by its dialogue tag as a sequence of boards, each a video clip above a
/// typewriter line with its voice and ambient sound, and calls <see cref="OnDialogueFinished"/> when the story ends.
/// The component holds the template's settings and the state scripts see, and its public members are the doors
/// scripts use; the work is done by the concerns it owns: the board state machine, view, layout, video, meter,
/// sound, keys and reader.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component releases what it owns in OnDestroy; its life does not end in Dispose.")]
public sealed partial class StoryVideoPanel : Component
{
    /// <summary>Preferences key of the chosen mode: 1 = auto, anything else = manual.</summary>
    public const string InteractAutoPrefsKey = "VideoPanel_InteractAuto";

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

    // Run-time state of the running story, kept up to date by the board state machine.
    public int currentDialogueIndex;
    public StoryBoard? currentStoryBoard;
    public string? currentDialogueTag;
    public bool isAllowNext;
    public float nodeClickBlockUntil;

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

    // Video (BoardVideo).
    public VideoClip? currentVideoClip;
    public bool bgmMutedByVideoSession;

    // Interactive boards (InteractionMeter).
    public SceneObject? gameplayPanel;
    public Image? fillImage;
    public Animator? gameplayAnimator;
    public string interactAttackAnim = "WeaponBack";
    public float valueAdd = 0.05f;
    public float interactDecayPerSecond = 0.2f;
    public float autoInteractFillDuration = 1f;
    public SceneObject? interactAutoToggleRoot;
    public Toggle? interactToggleAuto;
    public Toggle? interactToggleManual;
    public bool currentInteractState;
    public float interactValue;
    public bool interactAutoMode;
    public bool interactAutoReady;
    public bool suppressInteractToggleCallback;

    // Board sound (BoardAudio).
    public AudioSource? voiceAudioSource;
    public AudioSource? ambientAudioSource;
    public bool boardAudioMuted;
    public Sprite? muteSprite;
    public Sprite? unmuteSprite;

    // The concerns the panel owns; a copy of the template makes its own, wired to itself.
    [RunTimeState] private readonly BoardStateMachine board;
    [RunTimeState] private readonly PanelView view;
    [RunTimeState] private readonly PanelLayout layout;
    [RunTimeState] private readonly BoardVideo video;
    [RunTimeState] private readonly InteractionMeter meter;
    [RunTimeState] private readonly BoardAudio audio;
    [RunTimeState] private readonly PanelKeys keys;
    [RunTimeState] private StoryReader? reader;

    public StoryVideoPanel()
    {
        board = new BoardStateMachine(this);
        view = new PanelView(this);
        layout = new PanelLayout(this);
        video = new BoardVideo(this);
        meter = new InteractionMeter(this);
        audio = new BoardAudio(this);
        keys = new PanelKeys(this);
    }

    /// <summary>Where the story stands: what the next tap does.</summary>
    internal BoardStateMachine Board => board;

    /// <summary>The template's objects found and wired: buttons, tap area, toggles, dialogue box, texts.</summary>
    internal PanelView View => view;

    /// <summary>The adaptive layout: surface, picture, dialogue box, font fitting.</summary>
    internal PanelLayout Layout => layout;

    /// <summary>The board's clip, its speed and its diagnostics, and the scripts' music.</summary>
    internal BoardVideo Video => video;

    /// <summary>The meter of interactive boards and the auto/manual mode.</summary>
    internal InteractionMeter Meter => meter;

    /// <summary>The board sound: voice, ambient loop and mute.</summary>
    internal BoardAudio Audio => audio;

    /// <summary>The reader's state and controls; made when the panel is created.</summary>
    internal StoryReader Reader => reader ??= new StoryReader(this, SceneObject, view.LookupRoot);

    private static EngineRuntime Engine => EngineRuntime.Current;

    /// <summary>True while a typewriter task is typing the current line.</summary>
    public bool IsTyping => board.IsTyping;

    /// <summary>True while the panel shows a story (its visible root is active).</summary>
    public bool IsShowingStory => (videoPanel ?? SceneObject).ActiveInHierarchy && storyConfig is not null;

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
            EngineLog.Warning("[VideoPanel] another VideoPanel instance was alive; the new one replaces it: " + SceneObject.Name);
        instance = this;
        EventSystem.CheckPresent("[VideoPanel]");
        view.WireOnCreation();
        meter.BindToggles();
        view.AttachEnableRelay();
        video.AttachVideoDiagnostics();
        audio.EnsureVoiceSource();
        audio.EnsureAmbientSource();
        video.SetUpVideoPlayer();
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
        video.RestoreGameBgmAfterVideo();
    }

    protected override void OnDestroy()
    {
        video.DetachVideoDiagnostics();
        video.StopPlaybackTasks();
        videoRenderTexture?.Dispose();
        videoRenderTexture = null;
        Engine.Screen.Resized -= layout.OnScreenResized;
        if (instance == this)
            instance = null;
    }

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
        board.BeginSession(storyConfig, "Inspector(Debug-OnEnable)", "DEBUG", ResumeChoice.FromStart);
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
            board.BeginSession(storyConfig, "Inspector(Debug)", string.IsNullOrEmpty(dialogueTag) ? "DEBUG" : dialogueTag, ResumeChoice.FromStart);
            return;
        }
        if (string.IsNullOrEmpty(dialogueTag))
            return;
        var (config, source) = StoryLookup.Find(dialogueTag);
        if (config is not null)
        {
            board.BeginSession(config, source, dialogueTag, ResumeChoice.OfferResume);
            return;
        }
        EngineLog.Warning("[VideoPanel] StoryConfig not found: " + dialogueTag);
        StoryLookup.ReportCorruptBundle(OnLocalFavorBundleCorrupt);
    }

    /// <summary>Finds the story of <paramref name="dialogueTag"/> and plays it from board <paramref name="board"/>, without the resume offer.</summary>
    public void StartStoryDialogueAt(string dialogueTag, int board)
    {
        LastFinishWasSkipAll = false;
        if (string.IsNullOrEmpty(dialogueTag))
            return;
        var (config, source) = StoryLookup.Find(dialogueTag);
        if (config is null)
        {
            EngineLog.Warning("[VideoPanel] StoryConfig not found: " + dialogueTag);
            return;
        }
        this.board.BeginSession(config, source, dialogueTag, ResumeChoice.At(board));
    }

    /// <summary>Plays a configuration the caller already holds (a previewer, a story built by a script) under <paramref name="dialogueTag"/>.</summary>
    public void StartStory(StoryConfig config, string dialogueTag, string configSource)
    {
        LastFinishWasSkipAll = false;
        board.BeginSession(config, configSource, dialogueTag, ResumeChoice.FromStart);
    }

    /// <summary>Plays a configuration the caller holds from board <paramref name="board"/> (a previewer reloading an edited story).</summary>
    public void StartStory(StoryConfig config, string dialogueTag, string configSource, int board)
    {
        LastFinishWasSkipAll = false;
        this.board.BeginSession(config, configSource, dialogueTag, ResumeChoice.At(board));
    }

    /// <summary>Plays the current configuration again from its first board.</summary>
    public void StartDialogue() => board.StartFromFirstBoard();

    /// <summary>The tap: completes the line and moves on, or feeds the meter on an interactive board.</summary>
    public void NextStoryDialogue() => board.Take(BoardInput.Tap);

    /// <summary>Shows the whole current line at once.</summary>
    public void SkipTypewriter() => board.Take(BoardInput.CompleteLine);

    /// <summary>Goes to the next board, or finishes after the last.</summary>
    public void SkipStoryDialogue() => board.Take(BoardInput.Skip);

    /// <summary>Stops and hides the story without calling <see cref="OnDialogueFinished"/>.</summary>
    public void StopStoryDialogue() => board.Take(BoardInput.Stop);

    /// <summary>The finish (skip-all) button: stops the story, then calls the finish callback.</summary>
    public void FinishStoryDialogue() => board.Take(BoardInput.Finish);

    /// <summary>Skip of read lines: completes the line and moves on without the tap's block time.</summary>
    internal void FastForwardReadLine() => board.Take(BoardInput.FastForward);

    /// <summary>The mute button's action: silences or restores both board sounds for the rest of the story.</summary>
    public void ToggleBoardAudioMute() => audio.ToggleMute();

    /// <summary>Chooses auto or manual mode (stored when <paramref name="savePrefs"/>) and restarts the meter's task for it.</summary>
    public void SetInteractAutoMode(bool auto, bool savePrefs) => meter.SetMode(auto, savePrefs);

    /// <summary>The auto toggle's change handler.</summary>
    public void OnInteractToggleAutoChanged(bool isOn) => meter.OnAutoToggleChanged(isOn);

    /// <summary>The manual toggle's change handler.</summary>
    public void OnInteractToggleManualChanged(bool isOn) => meter.OnManualToggleChanged(isOn);

    /// <summary>The board's speed (1 with an ambient clip), plus the meter on interactive boards, within [0.05, 3].</summary>
    internal float GetCurrentPlaybackSpeed() => video.GetCurrentPlaybackSpeed();

    /// <summary>Applies the current speed to the player (against the global time scale), the ambient pitch and the skeleton.</summary>
    internal void SyncVideoPlaybackSpeed() => video.SyncVideoPlaybackSpeed();

    /// <summary>The text to show for a board's <paramref name="raw"/> line or speaker; the raw text whenever the scripts cannot resolve it.</summary>
    public string ResolveStoryText(string? raw) => StoryText.Resolve(raw, storyConfig);

    /// <summary>The board the story of <paramref name="dialogueTag"/> was left at (closed or killed in the middle), or -1.</summary>
    public int GetStoryStopBoard(string dialogueTag) => string.IsNullOrEmpty(dialogueTag) ? -1 : Reader.StoppedAt(dialogueTag);

    /// <summary>Whether auto-read is on; setting it keeps the choice as the player's preference.</summary>
    public bool AutoRead
    {
        get => Reader.AutoRead;
        set => Reader.SetAutoRead(value, save: true);
    }

    /// <summary>Turns auto-read on or off for this run only (the previewer's unattended mode).</summary>
    public void SetAutoReadForSession(bool on) => Reader.SetAutoRead(on, save: false);

    /// <summary>The skip toggle: fast-forward through read lines up to the first unread line or interactive board.</summary>
    public bool SkipReadLines
    {
        get => Reader.SkipOn;
        set => Reader.SetSkip(value);
    }

    /// <summary>Opens the backlog of the running story.</summary>
    public void OpenBacklog() => Reader.OpenBacklog();

    /// <summary>True while the backlog or the resume offer covers the story.</summary>
    public bool IsReaderOverlayOpen => Reader.BacklogView.IsOpen || Reader.ResumeOffer.IsOpen;

    /// <summary>True in the frame in which the reader used Escape (to close the backlog), so a caller's own Escape rests.</summary>
    public bool ReaderTookEscape => Reader.TookEscapeThisFrame;
}
