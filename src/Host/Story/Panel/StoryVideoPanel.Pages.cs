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
    private string PageOfLongLine(string line, TextGenerationSettings settings, float height)
    {
        var key = (storySession, currentDialogueIndex, line);
        if (pagedLine != key)
        {
            pagedLine = key;
            linePage = 0;
            linePages = CutIntoPages(line, settings, height);
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture,
                "[VideoPanel] board {0} of {1}: its line ({2} characters) does not fit the dialogue box at size {3}; shown in {4} pages",
                currentDialogueIndex, currentDialogueTag, line.Length, settings.FontSize, linePages.Length));
        }
        return linePages[linePage];
    }

    /// <summary>Whole wrapped lines per page, as many as fit the box's height (at least one).</summary>
    private string[] CutIntoPages(string line, TextGenerationSettings settings, float height)
    {
        var generator = dialogueText!.CachedTextGenerator;
        generator.GetPreferredHeight(line, settings);
        var starts = generator.Lines.Select(l => l.StartIndex).ToList();
        var pages = new List<string>();
        int first = 0;
        while (first < starts.Count)
        {
            int count = starts.Count - first;
            // The most lines from here whose text still fits.
            while (count > 1 && generator.GetPreferredHeight(Slice(line, starts, first, count), settings) > height)
                count--;
            pages.Add(Slice(line, starts, first, count).Trim());
            first += count;
        }
        return [.. pages.Where(p => p.Length > 0)];
    }

    private static string Slice(string line, List<int> starts, int first, int count)
    {
        int from = starts[first];
        int to = first + count < starts.Count ? starts[first + count] : line.Length;
        return line[from..to];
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
