using System.Text;

namespace LanternKit.Host.Resources;

/// <summary>Turns a bundle's relative key into a file path: a downloaded copy wins over the packaged one. Main thread only.</summary>
public static class PathHelper
{
    private static readonly StringBuilder builder = new();

    /// <summary>The persistent copy when that file exists; else the packaged path, unchecked (package files cannot be tested).</summary>
    public static string GetFullPath(string keyPath)
    {
        var persistent = builder.Clear().Append(ResConfig.PersistentDataPath).Append(keyPath).ToString();
        if (File.Exists(persistent))
        {
            return persistent;
        }
        return builder.Clear().Append(ResConfig.StreamPath).Append(keyPath).ToString();
    }
}
