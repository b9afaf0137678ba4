namespace LanternKit.Host.Story;

/// <summary>The board each story was left at, kept in "VideoPanel/resume.json" until the story ends.</summary>
internal sealed class ResumeStore(string path)
{
    public const string FileName = "VideoPanel/resume.json";

    private readonly ReadingDataFile<Dictionary<string, int>> file = new(path);

    /// <summary>The board <paramref name="tag"/> stopped at, or -1 when it was never left in the middle.</summary>
    public int StoppedAt(string tag) => file.Data.TryGetValue(tag, out var board) ? board : -1;

    public void Remember(string tag, int board)
    {
        if (StoppedAt(tag) == board)
            return;
        file.Data[tag] = board;
        file.Save();
    }

    public void Forget(string tag)
    {
        if (file.Data.Remove(tag))
            file.Save();
    }
}
