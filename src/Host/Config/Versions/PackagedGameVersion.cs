using System.Collections;
using System.Globalization;
using LanternKit.Engine.Web;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Config;

/// <summary>The game version of the packaged version text, read in the background, and the comparison of game version texts.</summary>
internal static class PackagedGameVersion
{
    /// <summary>The version read so far ("" before the first read finishes).</summary>
    public static string Value { get; set; } = "";

    /// <summary>
    /// Compares the first three dot-separated parts as numbers (a part that is not a number counts as 0): 1, −1 or 0.
    /// With an empty text, the ordinal comparison of the two texts.
    /// </summary>
    public static int Compare(string? version1, string? version2)
    {
        if (string.IsNullOrEmpty(version1) || string.IsNullOrEmpty(version2))
        {
            return Math.Sign(string.CompareOrdinal(version1, version2));
        }
        var parts1 = version1.Split('.');
        var parts2 = version2.Split('.');
        for (var i = 0; i < 3; i++)
        {
            var a = PartValue(parts1, i);
            var b = PartValue(parts2, i);
            if (a != b)
            {
                return a > b ? 1 : -1;
            }
        }
        return 0;

        static float PartValue(string[] parts, int index) =>
            index < parts.Length && float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;
    }

    /// <summary>Starts reading the packaged version text and returns the version read so far.</summary>
    public static string Read()
    {
        LanternKit.Host.Util.ThreadManager.Instance.StartTask(ReadPlatformText("Platform/version.txt"));
        return Value;
    }

    /// <summary>Frame task: the first line of the data folder's copy, else the packaged copy, becomes the game version.</summary>
    public static IEnumerator ReadPlatformText(string path)
    {
        var local = HostPaths.DataPath + path;
        if (File.Exists(local))
        {
            var firstLine = File.ReadLines(local).FirstOrDefault()?.Trim();
            if (!string.IsNullOrEmpty(firstLine))
            {
                Value = firstLine;
            }
            yield break;
        }
        yield return ReadPackageText(path);
    }

    /// <summary>Frame task: fetches a packaged text file; its trimmed text becomes the game version.</summary>
    public static IEnumerator ReadPackageText(string fileName)
    {
        var fullPath = HostPaths.OriginalPath() + fileName;
        using var request = WebRequest.Get(fullPath).Send();
        yield return request;
        if (request.Error is not null || request.IsHttpError)
        {
            Log.error("File " + fileName + " no exist in " + fullPath + ",Please check it.");
            yield break;
        }
        Value = request.Text.Trim();
    }
}
