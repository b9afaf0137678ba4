using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.App.Story;

/// <summary>
/// Runs one story for the previewer: Escape finishes it, an optional automatic tap every few seconds of game time
/// plays it unattended (interactive boards then fill in auto mode, without storing the choice), and its end prints how many boards were shown and quits with status 0.
/// </summary>
public sealed class StoryPreviewDriver : Component
{
    private StoryVideoPanel? panel;
    private string tag = "";
    private float autoTapSeconds;
    private float sinceTap;
    private int boardsShown;
    private PreviewReading reading = new(false, false);
    private StoryFolderWatcher? watcher;
    private string source = "";
    private string folder = "";
    private int firstBoard;

    /// <summary>The process status once the story has ended: 0 after a finish, 1 when it never finished.</summary>
    public int ExitCode { get; private set; } = 1;

    /// <summary>The line printed when the story ended, or null while it runs.</summary>
    public string? FinishLine { get; private set; }

    /// <summary>The furthest board reached so far, counted from 1.</summary>
    public int BoardsShown => boardsShown;

    public void Begin(StoryVideoPanel storyPanel, StoryConfig config, string dialogueTag, string source, float autoTap, int firstBoard = 0)
    {
        panel = storyPanel;
        tag = dialogueTag;
        autoTapSeconds = autoTap;
        this.source = source;
        this.firstBoard = firstBoard;
        storyPanel.OnDialogueFinished = Finished;
        storyPanel.StartStory(config, dialogueTag, source, firstBoard);
    }

    /// <summary>Turns on auto-read for this run, and watching of <paramref name="storyFolder"/> when asked.</summary>
    public void UseReading(PreviewReading options, string storyFolder)
    {
        reading = options;
        folder = storyFolder;
        if (options.AutoRead)
            panel?.SetAutoReadForSession(true);
        if (options.Watch)
            watcher = new StoryFolderWatcher(storyFolder);
    }

    protected override void Update()
    {
        if (panel is null || FinishLine is not null)
            return;
        if (panel.storyConfig is not null)
            boardsShown = Math.Max(boardsShown, panel.currentDialogueIndex + 1);
        if (EngineRuntime.Current.Input.WasKeyPressed(Key.Escape) && !panel.ReaderTookEscape)
        {
            panel.FinishStoryDialogue();
            return;
        }
        if (watcher?.Poll(EngineRuntime.Current.Time.UnscaledDeltaTime) is { } changed)
            Reload(changed);
        if (autoTapSeconds <= 0 && !reading.AutoRead)
            return;
        // Unattended taps are too slow to outrun the manual meter's drain; interactive boards fill by themselves.
        if (panel.currentInteractState && !panel.interactAutoMode)
        {
            panel.SetInteractAutoMode(true, savePrefs: false);
            panel.interactToggleAuto?.SetIsOnWithoutNotify(true);
            panel.interactToggleManual?.SetIsOnWithoutNotify(false);
        }
        // Auto-read rests at interactive boards; once the meter is full the previewer goes on for the author.
        if (reading.AutoRead && panel.currentInteractState && panel.interactAutoReady)
            panel.NextStoryDialogue();
        if (autoTapSeconds <= 0)
            return;
        sinceTap += EngineRuntime.Current.Time.DeltaTime;
        if (sinceTap >= autoTapSeconds)
        {
            sinceTap = 0;
            panel.NextStoryDialogue();
        }
    }

    /// <summary>Plays the edited story from the board shown, or keeps the old one playing when the edit cannot be loaded.</summary>
    private void Reload(IReadOnlyList<string> changed)
    {
        var what = StoryFolderWatcher.Describe(changed);
        if (!StoryFolder.TryLoad(folder, out var config, out var error))
        {
            Console.WriteLine($"lanternkit story: edit refused ({what}): {error}; the story keeps playing");
            return;
        }
        int board = Math.Clamp(panel!.currentDialogueIndex, 0, Math.Max(0, config.storyBoards.Count - 1));
        panel.StartStory(config, tag, source, board);
        Console.WriteLine($"lanternkit story: reloaded at board {board + 1}: {what} changed");
    }

    private void Finished()
    {
        if (panel is not null)
            boardsShown = Math.Max(boardsShown, Math.Min(panel.currentDialogueIndex + 1, panel.storyConfig?.storyBoards.Count ?? int.MaxValue));
        var shown = boardsShown - firstBoard;
        FinishLine = firstBoard == 0
            ? $"story {tag} finished after {shown} boards"
            : $"story {tag} finished after {shown} boards from board {firstBoard + 1}";
        Console.WriteLine(FinishLine);
        ExitCode = 0;
        EngineRuntime.Current.Quit();
    }
}
