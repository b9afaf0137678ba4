using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

using LanternKit.Host.Util;

namespace LanternKit.Host.Update;

/// <summary>
/// The rollback floor: the highest content version whose signed list this app package has verified, kept in the
/// persistent data directory (outside the resource directory that updates clean) as
/// {"packageVersion": "1.0", "version": "1.1.0"}. A signed list below the floor is an old one replayed. The packaged
/// content's version is the floor until a higher one is recorded; a new app package starts from its own.
/// </summary>
public static class ContentVersionFloor
{
    public const string FileName = "content_version_floor.json";

    /// <summary>Where the floor is kept.</summary>
    public static string FilePath => Path.Combine(EngineRuntime.Current.Paths.PersistentDataPath, FileName);

    /// <summary>The floor for content of <paramref name="packageVersion"/>: the higher of the recorded one and <paramref name="packagedVersion"/>; null when neither is a dotted number.</summary>
    public static ContentVersion? Current(string? packageVersion, string? packagedVersion)
    {
        ContentVersion? floor = ContentVersion.TryParse(packagedVersion, out var packaged) ? packaged : null;
        if (Recorded(packageVersion) is { } recorded && (floor is not { } known || recorded.CompareTo(known) > 0))
            floor = recorded;
        return floor;
    }

    /// <summary>Records <paramref name="version"/> as the floor of <paramref name="packageVersion"/> when it is above the recorded one (through a temporary file and a rename).</summary>
    public static void Raise(string? packageVersion, ContentVersion version)
    {
        if (Recorded(packageVersion) is { } recorded && recorded.CompareTo(version) >= 0)
            return;
        var json = new JsonObject { ["packageVersion"] = packageVersion, ["version"] = version.Text }.ToJsonString();
        try
        {
            AtomicFile.WriteAllText(FilePath, json, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The floor stays where it was: a later replay of this version's predecessors is then not told apart.
            BaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>cannot record the content version floor {0} in {1}: {2}", version, FilePath, e.Message));
        }
    }

    private static ContentVersion? Recorded(string? packageVersion)
    {
        string text;
        try
        {
            if (!File.Exists(FilePath))
                return null;
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BaseLogger.LogWarning("ResUpdate=====>cannot read " + FilePath + " (" + e.Message + "); the packaged content's version is the floor.");
            return null;
        }
        var json = JsonText.ParseObject(text);
        if (json is null || !ContentVersion.TryParse(JsonText.AsString(json["version"]), out var version))
        {
            BaseLogger.LogWarning("ResUpdate=====>" + FilePath + " is unusable; the packaged content's version is the floor.");
            return null;
        }
        return JsonText.AsString(json["packageVersion"]) == packageVersion ? version : null;
    }
}
