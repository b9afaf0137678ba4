using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>
/// The panel's reading conveniences: auto-read, the backlog with voice replay, fast-forward through read lines, and
/// the resume point of a story left in the middle. The panel calls its hooks at fixed points of a story; none of
/// them changes what the panel does while the player uses none of these features.
/// </summary>
internal sealed class StoryReader
{
    private readonly StoryVideoPanel panel;
    private readonly ReadLinesStore readLines;
    private readonly ResumeStore resume;
    private readonly Backlog backlog = new();
    private readonly AutoReader autoReader = new();
    private readonly BacklogView backlogView;
    private readonly ResumeOfferView resumeOffer;
    private readonly ReaderControls controls;
    private bool autoReadSaved = true;
    private bool heldSkipStopped;
    private int escapeFrame = -1;

    private readonly SceneObject layer;

    /// <summary>Makes the reader's layer, drawn above the panel's own <paramref name="storyRoot"/>, as the last child of <paramref name="owner"/>.</summary>
    public StoryReader(StoryVideoPanel panel, SceneObject owner, SceneObject storyRoot)
    {
        this.panel = panel;
        layer = UiFactory.CreateRect("Reader", owner);
        ReaderWidgets.Fill(layer);
        var root = layer;
        var data = EngineRuntime.Current.Paths.PersistentDataPath;
        readLines = new ReadLinesStore(Path.Combine(data, ReadLinesStore.FileName));
        resume = new ResumeStore(Path.Combine(data, ResumeStore.FileName));
        // The reader's buttons take the picture of the template's finish button, so they look like the panel's own.
        var sprite = (panel.finishButton?.TargetGraphic as Image ?? panel.finishButton?.SceneObject.GetComponent<Image>())?.Sprite;
        controls = ReaderControls.Create(root, sprite, OpenBacklog, () => SetAutoRead(!AutoRead, save: autoReadSaved), () => SetSkip(!SkipOn));
        backlogView = BacklogView.Create(root, sprite, panel.ResolveStoryText, Replay);
        resumeOffer = ResumeOfferView.Create(root, sprite);
        (storyRoot.GetComponent<StoryWheel>() ?? storyRoot.AddComponent<StoryWheel>()).WheelUp = OpenBacklog;
        AutoRead = ReadingSettings.AutoRead;
        layer.SetActive(false);
    }

    public bool AutoRead { get; private set; }

    /// <summary>The skip toggle (holding Ctrl skips too, without it).</summary>
    public bool SkipOn { get; private set; }

    public BacklogView BacklogView => backlogView;

    public ResumeOfferView ResumeOffer => resumeOffer;

    public Backlog Backlog => backlog;

    /// <summary>True in the frame in which the backlog or the resume offer used Escape, so nothing else acts on it.</summary>
    public bool TookEscapeThisFrame => escapeFrame == EngineRuntime.Current.Time.FrameCount;

    /// <summary>The board the story of <paramref name="tag"/> was left at, or -1.</summary>
    public int StoppedAt(string tag) => resume.StoppedAt(tag);

    /// <summary>Turns auto-read on or off; <paramref name="save"/> keeps the choice as the player's preference.</summary>
    public void SetAutoRead(bool on, bool save)
    {
        AutoRead = on;
        autoReadSaved = save;
        if (save)
            ReadingSettings.AutoRead = on;
        autoReader.Reset();
        EngineLog.Info("[VideoPanel] autoRead=" + (on ? "True" : "False"));
        Refresh();
    }

    public void SetSkip(bool on)
    {
        if (SkipOn == on)
            return;
        SkipOn = on;
        EngineLog.Info("[VideoPanel] skipRead=" + (on ? "True" : "False"));
        Refresh();
    }

    public void OpenBacklog()
    {
        if (panel.storyConfig is null || resumeOffer.IsOpen || backlogView.IsOpen)
            return;
        backlogView.Open(backlog.Lines);
    }

    /// <summary>At every story start: an empty backlog, skip off, the labels in the current language.</summary>
    public void OnSessionStart()
    {
        layer.SetActive(true);
        backlog.Clear();
        backlogView.Close();
        resumeOffer.Hide();
        SkipOn = false;
        heldSkipStopped = false;
        autoReader.Reset();
        if (autoReadSaved)
            AutoRead = ReadingSettings.AutoRead;
        Refresh();
    }

    /// <summary>Offers to go on from where the story of <paramref name="tag"/> stopped; false when there is nothing to offer.</summary>
    public bool TryOfferResume(string tag, int boardCount, Action<int> startAt)
    {
        int stopped = resume.StoppedAt(tag);
        if (stopped <= 0 || stopped >= boardCount)
            return false;
        EngineLog.Info("[VideoPanel] resume offered | tag=" + tag + " board=" + stopped);
        resumeOffer.Open(stopped, resumeChosen => startAt(resumeChosen ? stopped : 0));
        return true;
    }

    /// <summary>The lines before <paramref name="start"/> go into the backlog when a story starts in the middle.</summary>
    public void OnStartedAt(IReadOnlyList<StoryBoard?> boards, int start)
    {
        for (int i = 0; i < start && i < boards.Count; i++)
        {
            if (boards[i] is { } board)
                backlog.Add(i, board);
        }
    }

    public void OnBoardShown(string tag, int index, StoryBoard board)
    {
        backlog.Add(index, board);
        resume.Remember(tag, index);
        autoReader.Reset();
    }

    public void OnLineComplete(string? tag, int index)
    {
        if (!string.IsNullOrEmpty(tag))
            readLines.MarkRead(tag, index);
    }

    /// <summary>The story ended (its last line, or the finish button): nothing is left to resume.</summary>
    public void OnStoryEnded(string? tag)
    {
        if (!string.IsNullOrEmpty(tag))
            resume.Forget(tag);
    }

    public void OnStopped()
    {
        layer.SetActive(false);
        backlogView.Close();
        resumeOffer.Hide();
        SkipOn = false;
    }

    /// <summary>Runs each frame while a story shows; true when the reader used the frame's keys and the panel's own keys must rest.</summary>
    public bool Update(InputState input, float deltaTime)
    {
        if (resumeOffer.IsOpen || backlogView.IsOpen)
        {
            if (input.WasKeyPressed(Key.Escape))
                escapeFrame = EngineRuntime.Current.Time.FrameCount;
            if (resumeOffer.IsOpen)
                return resumeOffer.HandleKeys(input);
            return backlogView.HandleKeys(input);
        }
        if (input.WasKeyPressed(Key.PageUp) || input.WasKeyPressed(Key.H))
        {
            OpenBacklog();
            return true;
        }
        if (input.WasKeyPressed(Key.R))
            SetAutoRead(!AutoRead, save: autoReadSaved);
        if (input.WasKeyPressed(Key.S))
            SetSkip(!SkipOn);
        if (!input.IsKeyDown(Key.Control))
            heldSkipStopped = false;
        if (SkipOn || input.IsKeyDown(Key.Control) && !heldSkipStopped)
        {
            FastForward();
            return false;
        }
        if (AutoRead && autoReader.Tick(LineDoneAndQuiet, panel.dialogueText?.Content.Length ?? 0, deltaTime))
            panel.NextStoryDialogue();
        return false;
    }

    private bool LineDoneAndQuiet => panel.storyConfig is not null && !panel.currentInteractState && panel.isAllowNext && !panel.IsTyping
        && panel.voiceAudioSource is not { IsPlaying: true };

    /// <summary>Moves past the current line when it was read; stops skipping at an unread line or an interactive board.</summary>
    private void FastForward()
    {
        var tag = panel.currentDialogueTag;
        if (panel.storyConfig is null || string.IsNullOrEmpty(tag))
            return;
        if (panel.currentInteractState || !readLines.IsRead(tag, panel.currentDialogueIndex))
        {
            EngineLog.Info("[VideoPanel] skip stopped at board " + panel.currentDialogueIndex + (panel.currentInteractState ? " (interactive)" : " (unread)"));
            SetSkip(false);
            heldSkipStopped = true;
            return;
        }
        panel.FastForwardReadLine();
    }

    private void Replay(AudioClip voice) => panel.Audio.Replay(voice);

    private void Refresh() => controls.Refresh(AutoRead, SkipOn);
}
