using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

// The doors of the reader (Reading/StoryReader): what scripts ask about resume points and reading modes.
public sealed partial class StoryVideoPanel
{
    [RunTimeState] private StoryReader? reader;

    /// <summary>The reader's state and controls; made when the panel is created.</summary>
    internal StoryReader Reader => reader ??= new StoryReader(this, SceneObject, view.LookupRoot);

    /// <summary>The board the story of <paramref name="dialogueTag"/> was left at (closed or killed in the middle), or -1.</summary>
    public int GetStoryStopBoard(string dialogueTag) => string.IsNullOrEmpty(dialogueTag) ? -1 : Reader.StoppedAt(dialogueTag);

    /// <summary>Finds the story of <paramref name="dialogueTag"/> and plays it from board <paramref name="board"/>, without the resume offer.</summary>
    public void StartStoryDialogueAt(string dialogueTag, int board)
    {
        LastFinishWasSkipAll = false;
        if (string.IsNullOrEmpty(dialogueTag))
            return;
        var (config, source) = FindStoryConfig(dialogueTag);
        if (config is null)
        {
            EngineLog.Warning("[VideoPanel] StoryConfig not found: " + dialogueTag);
            return;
        }
        ApplyStorySession(config, source, dialogueTag, ResumeChoice.At(board));
    }

    /// <summary>Plays a configuration the caller holds from board <paramref name="board"/> (a previewer reloading an edited story).</summary>
    public void StartStory(StoryConfig config, string dialogueTag, string configSource, int board)
    {
        LastFinishWasSkipAll = false;
        ApplyStorySession(config, configSource, dialogueTag, ResumeChoice.At(board));
    }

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

    /// <summary>Starts board <paramref name="board"/> (out of range: board 0) with the lines before it in the backlog.</summary>
    private void StartDialogueAt(int board)
    {
        int count = storyConfig?.storyBoards?.Count ?? 0;
        if (board < 0 || board >= count)
        {
            if (board != 0)
                EngineLog.Warning("[VideoPanel] board " + board + " is not in the story (" + count + " boards); starting from board 0");
            board = 0;
        }
        if (board == 0)
        {
            StartDialogue();
            return;
        }
        Reader.OnStartedAt(storyConfig!.storyBoards!, board);
        currentDialogueIndex = board;
        prevVideoPos = PanelLayout.NoPosition;
        UpdateDialogue();
    }

    /// <summary>How a story session begins: from board 0, from a given board, or with the resume offer.</summary>
    private readonly record struct ResumeChoice(bool Offer, int Board)
    {
        public static ResumeChoice FromStart => new(false, 0);

        public static ResumeChoice OfferResume => new(true, 0);

        public static ResumeChoice At(int board) => new(false, board);
    }

    private void BeginBoards(string dialogueTag, ResumeChoice choice)
    {
        Reader.OnSessionStart();
        if (choice.Offer && Reader.TryOfferResume(dialogueTag, storyConfig?.storyBoards?.Count ?? 0, StartDialogueAt))
            return;
        StartDialogueAt(choice.Board);
    }
}
