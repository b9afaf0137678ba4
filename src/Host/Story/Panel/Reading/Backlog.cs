using LanternKit.Engine.Media.Audio;

namespace LanternKit.Host.Story;

/// <summary>The lines of the running story shown so far, oldest first, with their raw texts so they can be shown in whatever language is current.</summary>
internal sealed class Backlog
{
    private readonly List<BacklogLine> lines = [];

    public IReadOnlyList<BacklogLine> Lines => lines;

    public void Clear() => lines.Clear();

    /// <summary>Adds a board's line; a board shown again right after itself (a reload) replaces its entry.</summary>
    public void Add(int board, StoryBoard line)
    {
        var entry = new BacklogLine(board, line.characterName ?? "", line.dialogue ?? "", line.audioClip);
        if (lines.Count > 0 && lines[^1].Board == board)
            lines[^1] = entry;
        else
            lines.Add(entry);
    }
}

/// <summary>One line of the backlog: its board, raw speaker and line, and its voice clip if it has one.</summary>
internal sealed record BacklogLine(int Board, string Speaker, string Line, AudioClip? Voice);
