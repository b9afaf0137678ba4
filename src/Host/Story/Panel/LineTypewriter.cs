using System.Collections;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>
/// Types a board's line into the dialogue text one UTF-16 unit at a time, with one font size fitted to the whole line
/// first; a line that does not fit even at the smallest size is typed page by page.
/// </summary>
/// <param name="fitted">Called once the line is fitted (and, when too long, cut into pages) and typing begins.</param>
/// <param name="typed">Called when the last unit has been shown and its interval has passed.</param>
internal sealed class LineTypewriter(StoryVideoPanel panel, Action fitted, Action typed)
{
    private readonly LinePages pages = new();
    private FrameTask task;
    private int session;

    /// <summary>True while a line is being typed.</summary>
    public bool IsRunning => task.IsRunning;

    /// <summary>True when the current board's line is cut into pages.</summary>
    public bool IsPaged => pages.IsPagedFor(session, panel.currentDialogueIndex);

    /// <summary>True on the last page of the current board's line, or for a line that is not paged.</summary>
    public bool OnLastPage => pages.OnLastPageFor(session, panel.currentDialogueIndex);

    /// <summary>Starts typing <paramref name="fullText"/> for story session <paramref name="storySession"/>, stopping a line still typed.</summary>
    public void Start(string fullText, int storySession)
    {
        Stop();
        session = storySession;
        task = panel.StartTask(Type(fullText));
    }

    /// <summary>Starts typing the next page of the paged line.</summary>
    public void StartNextPage()
    {
        pages.NextPage();
        Start(pages.Line, session);
    }

    public void Stop()
    {
        task.Stop();
        task = default;
    }

    /// <summary>
    /// Fits the font to the whole line and shows the text to type: the line, or, when it does not fit even at the
    /// smallest size, its current page.
    /// </summary>
    public string ShowFitted(string? fullText)
    {
        fullText ??= "";
        if (panel.dialogueText is not { } text)
            return fullText;
        var shown = panel.Layout.FitDialogueFont(text, fullText, out var measure)
            ? fullText
            : pages.PageOf(fullText, measure, session, panel.currentDialogueIndex, panel.currentDialogueTag);
        text.Content = shown;
        return shown;
    }

    private IEnumerator Type(string? fullText)
    {
        var dialogueText = panel.dialogueText;
        if (dialogueText is null)
        {
            EngineLog.Error("[VideoPanel] dialogueText is null; the line cannot be shown");
            yield break;
        }
        fullText ??= "";
        yield return Wait.Frame;
        if (dialogueText.IsDestroyed || !panel.SceneObject.ActiveInHierarchy)
            yield break;
        fullText = ShowFitted(fullText);
        fitted();
        dialogueText.Content = "";
        float interval = ReadingSettings.TypewriterInterval(panel.typewriterInterval);
        // The instant text speed shows the whole line in the frame its typing would begin.
        if (interval <= 0)
            dialogueText.Content = fullText;
        for (int i = 0; interval > 0 && i < fullText.Length; i++)
        {
            dialogueText.Content = fullText[..(i + 1)];
            yield return Wait.Seconds(interval);
            if (!panel.SceneObject.ActiveInHierarchy)
            {
                EngineLog.Warning("[VideoPanel] panel deactivated while typing; the line stays incomplete");
                yield break;
            }
            if ((i + 1) % 10 == 0 || i + 1 == fullText.Length)
                EngineLog.Info("[VideoPanel] typewriter " + (i + 1) + "/" + fullText.Length + " idx=" + panel.currentDialogueIndex);
        }
        task = default;
        typed();
    }
}
