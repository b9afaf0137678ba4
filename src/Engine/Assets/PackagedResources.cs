using System.Text.Json;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Assets;

/// <summary>
/// The built-in resources shipped in the packaged data directory's "Resources" folder, loaded by their path without
/// extension ("version", "SDKChannelConfig", "StoryConfig/tag").
/// </summary>
public static class PackagedResources
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".lua", ""];

    /// <summary>The folder that holds the built-in resources of the running engine.</summary>
    public static string Folder => Path.Combine(EngineRuntime.Current.Paths.PackagedDataPath, "Resources");

    /// <summary>The text of a built-in text resource, or null when there is none of that name.</summary>
    public static string? LoadText(string path)
    {
        var file = Find(path);
        return file is null ? null : File.ReadAllText(file);
    }

    /// <summary>
    /// A built-in data asset (the JSON of a data type's fields, as in bundles), or null when there is none or it does
    /// not parse (logged). Asset references in it stay empty: they resolve only inside a bundle.
    /// </summary>
    public static T? LoadData<T>(string path) where T : class
    {
        var file = Find(path);
        if (file is null)
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllBytes(file), DataAssetReader.SerializerOptions);
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            EngineLog.Warning($"Built-in resource \"{path}\" is not a valid {typeof(T).Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The file behind a resource path, or null. Paths that climb out of the folder are refused.</summary>
    public static string? Find(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return null;
        }
        var basePath = Path.Combine(Folder, path.Replace('\\', '/'));
        foreach (var extension in TextExtensions)
        {
            var candidate = basePath + extension;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
