using System.Numerics;
using System.Text.Json;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Host.Story;

/// <summary>
/// Reads a story folder (a "story.json" with its media beside it) into a <see cref="StoryConfig"/>; packaged stories
/// are such folders under "StoryConfig/" of the built-in resources. A media file that is missing or unreadable is
/// left out of its board with a warning, so the story still plays.
/// </summary>
public static class StoryFolder
{
    public const string FileName = "story.json";

    /// <summary>True when the packaged resources hold a story folder for <paramref name="dialogueTag"/>, without reading its media.</summary>
    public static bool HasPackaged(string dialogueTag) => FindPackaged(dialogueTag) is not null;

    /// <summary>The packaged story of <paramref name="dialogueTag"/> ("StoryConfig/tag/story.json"), or null.</summary>
    public static StoryConfig? TryLoadPackaged(string dialogueTag)
    {
        var file = FindPackaged(dialogueTag);
        if (file is null)
            return null;
        if (TryLoad(Path.GetDirectoryName(file)!, out var config, out var error))
            return config;
        EngineLog.Warning("[VideoPanel] packaged story " + dialogueTag + " cannot be read: " + error);
        return null;
    }

    private static string? FindPackaged(string dialogueTag) =>
        dialogueTag.Contains('/') || dialogueTag.Contains('\\') ? null : PackagedResources.Find("StoryConfig/" + dialogueTag + "/story");

    /// <summary>Reads the story in <paramref name="folder"/>; false with a one-line reason when its "story.json" is missing or malformed.</summary>
    public static bool TryLoad(string folder, out StoryConfig config, out string error)
    {
        config = new StoryConfig();
        error = "";
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file))
        {
            error = $"{file} does not exist";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            config.multiLanguage = root.TryGetProperty("multiLanguage", out var multi) && multi.ValueKind == JsonValueKind.True;
            if (root.TryGetProperty("boards", out var boards))
            {
                if (boards.ValueKind != JsonValueKind.Array)
                    throw new FormatException("\"boards\" is not a list");
                var media = new MediaCache(Path.GetFullPath(folder));
                int index = 0;
                foreach (var board in boards.EnumerateArray())
                    config.storyBoards.Add(ReadBoard(board, index++, media));
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = $"{file}: {e.Message}";
            return false;
        }
    }

    private static StoryBoard ReadBoard(JsonElement json, int index, MediaCache media)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new FormatException($"board {index} is not an object");
        return new StoryBoard
        {
            characterName = Text(json, "characterName"),
            dialogue = Text(json, "dialogue"),
            videoClip = media.Video(Text(json, "video")),
            audioClip = media.Audio(Text(json, "voice")),
            ambientAudioClip = media.Audio(Text(json, "ambient")),
            animatorTrigger = Text(json, "animatorTrigger"),
            videoSize = Pair(json, "videoSize"),
            videoPos = Pair(json, "videoPos"),
            imageSize = Pair(json, "imageSize"),
            videoSpeed = json.TryGetProperty("videoSpeed", out var speed) ? speed.GetSingle() : 1f,
            isInteractiveClip = json.TryGetProperty("interactive", out var interactive) && interactive.ValueKind == JsonValueKind.True,
        };
    }

    private static string Text(JsonElement json, string name) =>
        json.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    private static Vector2 Pair(JsonElement json, string name)
    {
        if (!json.TryGetProperty(name, out var value))
            return Vector2.Zero;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
            throw new FormatException($"\"{name}\" needs two numbers like [1080, 1656]");
        return new Vector2(value[0].GetSingle(), value[1].GetSingle());
    }

    /// <summary>Loads each media file of the folder once, so boards that share a clip share the object.</summary>
    private sealed class MediaCache(string folder)
    {
        private readonly Dictionary<string, VideoClip?> videos = new(StringComparer.Ordinal);
        private readonly Dictionary<string, AudioClip?> sounds = new(StringComparer.Ordinal);

        public VideoClip? Video(string relative) => Cached(videos, relative, LoadVideo);

        public AudioClip? Audio(string relative) => Cached(sounds, relative, LoadAudio);

        // A file that failed to load is remembered as null, so it is tried (and warned about) once.
        private static T? Cached<T>(Dictionary<string, T?> cache, string relative, Func<string, T?> load) where T : class
        {
            if (relative.Length == 0)
                return null;
            if (!cache.TryGetValue(relative, out var clip))
                cache[relative] = clip = load(relative);
            return clip;
        }

        private VideoClip? LoadVideo(string relative)
        {
            if (Resolve(relative) is not { } path)
                return null;
            using var decoder = new VideoDecoder(threads: 1);
            var source = VideoSource.FromFile(path);
            if (!decoder.TryOpen(source))
            {
                EngineLog.Warning($"[VideoPanel] story video {relative} cannot be opened: {decoder.LastError}");
                return null;
            }
            return new VideoClip(Path.GetFileNameWithoutExtension(relative), source, decoder.Info);
        }

        private AudioClip? LoadAudio(string relative)
        {
            if (Resolve(relative) is not { } path)
                return null;
            var clip = AudioSystem.Device.LoadClip(path, out var error);
            if (clip is null)
                EngineLog.Warning($"[VideoPanel] story sound {relative} cannot be decoded: {error}");
            return clip;
        }

        /// <summary>The file of a path relative to the story folder; null (with a warning) when it is missing or lies outside the folder.</summary>
        private string? Resolve(string relative)
        {
            var path = Path.GetFullPath(Path.Combine(folder, relative));
            if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                EngineLog.Warning($"[VideoPanel] story media {relative} lies outside the story folder; left out");
                return null;
            }
            if (!File.Exists(path))
            {
                EngineLog.Warning($"[VideoPanel] story media {relative} does not exist; left out");
                return null;
            }
            return path;
        }
    }
}
