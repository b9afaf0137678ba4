using System.Collections;
using LanternKit.Host.Config;


namespace LanternKit.Host.Scripting;

public static partial class ScriptUtil
{
    /// <summary>The game version read from the packaged version text.</summary>
    public static string packGameVersion
    {
        get => PackagedGameVersion.Value;
        set => PackagedGameVersion.Value = value;
    }

    /// <summary>
    /// Compares the first three dot-separated parts as numbers (a part that is not a number counts as 0): 1, −1 or 0.
    /// With an empty text, the ordinal comparison of the two texts.
    /// </summary>
    public static int CompareGameVersion(string? version1, string? version2) => PackagedGameVersion.Compare(version1, version2);

    /// <summary>Starts reading the packaged version text and returns the version read so far ("" before the first read finishes).</summary>
    public static string GetPlatformVersion() => PackagedGameVersion.Read();

    /// <summary>Frame task: the first line of the data folder's copy, else the packaged copy, becomes the game version.</summary>
    public static IEnumerator GetPlatformText(string path) => PackagedGameVersion.ReadPlatformText(path);

    /// <summary>Frame task: fetches a packaged text file; its trimmed text becomes the game version.</summary>
    public static IEnumerator GetPackageText(string fileName) => PackagedGameVersion.ReadPackageText(fileName);
}
