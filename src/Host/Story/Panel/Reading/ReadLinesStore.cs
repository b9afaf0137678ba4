namespace LanternKit.Host.Story;

/// <summary>The lines the player has seen in full, per story tag and board index, kept in "VideoPanel/read_lines.json".</summary>
internal sealed class ReadLinesStore(string path)
{
    public const string FileName = "VideoPanel/read_lines.json";

    private readonly ReadingDataFile<Dictionary<string, SortedSet<int>>> file = new(path);

    public bool IsRead(string tag, int board) => file.Data.TryGetValue(tag, out var boards) && boards.Contains(board);

    /// <summary>Marks a line read; the file is written only when the line was not read before.</summary>
    public void MarkRead(string tag, int board)
    {
        if (!file.Data.TryGetValue(tag, out var boards))
            file.Data[tag] = boards = [];
        if (boards.Add(board))
            file.Save();
    }
}
