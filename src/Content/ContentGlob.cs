/*
 * Splits the pattern into segments once, then matches each path by recursion on two levels: whole
 * segments first, then the characters within one segment, with both sides having to run out
 * together.
 */
namespace LanternKit.Content;

/// <summary>Matches "/"-separated relative paths against a pattern where "*" and "?" stay within a name and "**" spans folders.</summary>
internal sealed class ContentGlob(string pattern)
{
    /// <summary>
    /// Dropping empty entries makes "/a//b/" equal to "a/b".
    /// </summary>
    readonly string[] segments = pattern.Split('/', StringSplitOptions.RemoveEmptyEntries);

    public string Pattern { get; } = pattern;

    public bool IsMatch(string path) => Match(segments, path.Split('/'));

    static bool Match(ReadOnlySpan<string> pattern, ReadOnlySpan<string> path)
    {
        if (pattern.IsEmpty)
            return path.IsEmpty;
        // Only a whole "**" segment spans folders; in "a**" the stars stay within the name.
        if (pattern[0] == "**")
        {
            for (int skip = 0; skip <= path.Length; skip++)
            {
                if (Match(pattern[1..], path[skip..]))
                    return true;
            }
            return false;
        }
        return !path.IsEmpty && MatchName(pattern[0], path[0]) && Match(pattern[1..], path[1..]);
    }

    static bool MatchName(ReadOnlySpan<char> pattern, ReadOnlySpan<char> name)
    {
        if (pattern.IsEmpty)
            return name.IsEmpty;
        // A star either ends here or takes one character and stays; other characters compare
        // case-sensitively.
        return pattern[0] switch
        {
            '*' => MatchName(pattern[1..], name) || (!name.IsEmpty && MatchName(pattern, name[1..])),
            '?' => !name.IsEmpty && MatchName(pattern[1..], name[1..]),
            _ => !name.IsEmpty && pattern[0] == name[0] && MatchName(pattern[1..], name[1..]),
        };
    }
}
