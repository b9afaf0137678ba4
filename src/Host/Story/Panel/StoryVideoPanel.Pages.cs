using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

// A line too long for the dialogue box even at the smallest font size is shown in pages that each fit: a tap
// completes the page being typed, the next shows the next page, and the board moves on after the last one.
public sealed partial class StoryVideoPanel
{
    private string[] linePages = [];
    private int linePage;
    private (int Session, int Board, string Line) pagedLine;

    // Pages belong to the board that cut them: a later board's line that fits is never paged.
    private bool LineIsPaged => linePages.Length > 1 && pagedLine.Session == storySession && pagedLine.Board == currentDialogueIndex;

    private bool OnLastPage => !LineIsPaged || linePage >= linePages.Length - 1;

    /// <summary>The page of <paramref name="line"/> to show now; cuts the line into pages the first time a board shows it.</summary>
    private string PageOfLongLine(string line, LineMeasure measure)
    {
        var key = (storySession, currentDialogueIndex, line);
        if (pagedLine != key)
        {
            pagedLine = key;
            linePage = 0;
            linePages = PanelLayout.CutIntoPages(line, measure);
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture,
                "[VideoPanel] board {0} of {1}: its line ({2} characters) does not fit the dialogue box at size {3}; shown in {4} pages",
                currentDialogueIndex, currentDialogueTag, line.Length, measure.Settings.FontSize, linePages.Length));
        }
        return linePages[linePage];
    }

    /// <summary>
    /// Fits the font to the whole line and shows the text to type: the line, or, when it does not fit even at the
    /// smallest size, its current page.
    /// </summary>
    private string LockDialogueFontSizeToFullText(string? fullText)
    {
        fullText ??= "";
        if (dialogueText is null)
            return fullText;
        var shown = layout.FitDialogueFont(dialogueText, fullText, out var measure) ? fullText : PageOfLongLine(fullText, measure);
        dialogueText.Content = shown;
        return shown;
    }

    /// <summary>
    /// A tap on a paged line: completes the page being typed, or shows the next page. False when the tap is not the
    /// paging's (a line that fits, or the last page fully shown), so it goes on as usual.
    /// </summary>
    private bool TurnPageOnTap()
    {
        if (!LineIsPaged)
            return false;
        if (typewriterTask.IsRunning)
        {
            SkipTypewriter();
            return true;
        }
        if (!isAllowNext || OnLastPage)
            return false;
        linePage++;
        nextText?.SetActive(false);
        isAllowNext = false;
        StopTypewriter();
        typewriterTask = StartTask(TypewriterEffect(pagedLine.Line));
        return true;
    }
}
