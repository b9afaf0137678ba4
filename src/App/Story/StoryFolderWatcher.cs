using System.Globalization;
using LanternKit.Host.Boot;

namespace LanternKit.App.Story;

/// <summary>
/// Notices edits in a story folder by comparing each file's size and write time a few times a second, and names
/// what changed: "story.json" and the media files, added, changed or removed.
/// </summary>
public sealed class StoryFolderWatcher
{
    private const float PollSeconds = 0.25f;
    private readonly string folder;
    private Dictionary<string, (long Length, DateTime Written)> snapshot;
    private float sinceLook;

    public StoryFolderWatcher(string storyFolder)
    {
        folder = Path.GetFullPath(storyFolder);
        snapshot = Look();
    }

    /// <summary>After <paramref name="elapsedSeconds"/> more seconds: the changed files' names when the folder changed since the last look, else null.</summary>
    public IReadOnlyList<string>? Poll(float elapsedSeconds)
    {
        sinceLook += elapsedSeconds;
        if (sinceLook < PollSeconds)
            return null;
        sinceLook = 0;
        var now = Look();
        var changed = now.Where(f => !snapshot.TryGetValue(f.Key, out var before) || before != f.Value).Select(f => f.Key)
            .Concat(snapshot.Keys.Where(k => !now.ContainsKey(k)).Select(k => k + " (removed)"))
            .Order(StringComparer.Ordinal).ToList();
        snapshot = now;
        return changed.Count > 0 ? changed : null;
    }

    /// <summary>One line naming the changed files, story.json first.</summary>
    public static string Describe(IReadOnlyList<string> changed)
    {
        var names = changed.OrderBy(n => n.StartsWith("story.json", StringComparison.Ordinal) ? 0 : 1).ToList();
        const int Shown = 4;
        var text = string.Join(", ", names.Take(Shown));
        return names.Count > Shown ? text + string.Format(CultureInfo.InvariantCulture, " and {0} more", names.Count - Shown) : text;
    }

    private Dictionary<string, (long, DateTime)> Look()
    {
        var files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var info = new FileInfo(path);
                files[Path.GetRelativePath(folder, path).Replace('\\', '/')] = (info.Length, info.LastWriteTimeUtc);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder being rewritten can vanish for a moment; the next look sees it again.
        }
        return files;
    }
}
