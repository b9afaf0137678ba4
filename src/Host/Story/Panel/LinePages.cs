using System.Globalization;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>
/// A line too long for the dialogue box even at the smallest font size, cut into pages that each fit. Pages belong to
/// the board that cut them: a later board's line that fits is never paged.
/// </summary>
internal sealed class LinePages
{
    private string[] pages = [];
    private int page;
    private (int Session, int Board, string Line) owner;

    /// <summary>The whole line that was cut.</summary>
    public string Line => owner.Line ?? "";

    public bool IsPagedFor(int session, int board) => pages.Length > 1 && owner.Session == session && owner.Board == board;

    /// <summary>True on the last page of a paged line of this board, or for a line that is not paged.</summary>
    public bool OnLastPageFor(int session, int board) => !IsPagedFor(session, board) || page >= pages.Length - 1;

    /// <summary>The page of <paramref name="line"/> to show now; cuts the line into pages the first time a board shows it.</summary>
    public string PageOf(string line, LineMeasure measure, int session, int board, string? tag)
    {
        var key = (session, board, line);
        if (owner != key)
        {
            owner = key;
            page = 0;
            pages = PanelLayout.CutIntoPages(line, measure);
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture,
                "[VideoPanel] board {0} of {1}: its line ({2} characters) does not fit the dialogue box at size {3}; shown in {4} pages",
                board, tag, line.Length, measure.Settings.FontSize, pages.Length));
        }
        return pages[page];
    }

    public void NextPage() => page++;
}
