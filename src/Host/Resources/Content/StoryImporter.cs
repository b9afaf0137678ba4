using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Host.Resources;

/// <summary>
/// Turns a story folder ("story.json" and its media) into the story bundle "lz4/favourvideos/{tag}.unity3d": LZ4
/// blocks, the StoryConfig asset "{tag}" whose boards name their clips, and each clip and sound once, named
/// "{tag}_{path without extension, '/' as '_'}". A board naming a file that is not there stops the build with one line.
/// </summary>
internal sealed partial class StoryImporter(ContentImporters importers)
{
    public const string BundleFolder = "lz4/favourvideos/";

    const string AssetReferenceKey = "$asset";

    [GeneratedRegex("^[a-z0-9_-]+$")]
    private static partial Regex TagPattern();

    /// <summary>
    /// Plans a bundle for each sub-folder of <paramref name="root"/>/<paramref name="stories"/> that holds a story.json,
    /// in name order; its source files are every file of the story's folder.
    /// </summary>
    public IEnumerable<BundlePlan> PlanFolder(string root, string stories, int prefixLength)
    {
        string storiesRoot = Path.GetFullPath(Path.Combine(root, stories));
        if (!Directory.Exists(storiesRoot) || !(storiesRoot + "/").StartsWith(root + "/", StringComparison.Ordinal))
            throw new ContentException($"{BuildDescription.FileName}: stories folder \"{stories}\" does not exist inside the content folder");
        foreach (string folder in Directory.GetDirectories(storiesRoot).Where(d => File.Exists(Path.Combine(d, StorySource.FileName))).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, folder).Replace('\\', '/');
            yield return Plan(folder, relative, prefixLength);
        }
    }

    /// <summary>Plans the bundle of the story in <paramref name="folder"/>, whose name is the story's dialogue tag.</summary>
    public BundlePlan Plan(string folder, string relativeFolder, int prefixLength)
    {
        string tag = Path.GetFileName(folder);
        string label = relativeFolder + "/" + StorySource.FileName;
        if (!TagPattern().IsMatch(tag))
            throw new ContentException($"{label}: the story folder's name \"{tag}\" is its dialogue tag and must use only a-z, 0-9, '_' and '-'");
        var story = Read(Path.Combine(folder, StorySource.FileName), label);

        var media = new Dictionary<string, PlannedAsset>(StringComparer.Ordinal);
        var boards = new JsonArray();
        for (int i = 0; i < story.Boards.Count; i++)
        {
            var board = story.Boards[i];
            string where = $"{label}: board {i + 1}";
            boards.Add(new JsonObject
            {
                ["characterName"] = board.CharacterName,
                ["dialogue"] = board.Dialogue,
                ["videoClip"] = Media(board.Video, "video", AssetKinds.Video),
                ["ambientAudioClip"] = Media(board.Ambient, "ambient", AssetKinds.Audio),
                ["audioClip"] = Media(board.Voice, "voice", AssetKinds.Audio),
                ["animatorTrigger"] = board.AnimatorTrigger,
                ["videoSize"] = Vector(board.VideoSize, "videoSize", where),
                ["videoPos"] = Vector(board.VideoPos, "videoPos", where),
                ["imageSize"] = Vector(board.ImageSize, "imageSize", where),
                ["videoSpeed"] = board.VideoSpeed,
                ["isInteractiveClip"] = board.Interactive,
            });

            JsonNode? Media(string? path, string role, string kind) =>
                string.IsNullOrEmpty(path) ? null : new JsonObject { [AssetReferenceKey] = Import(path, role, kind, where).Name };
        }

        byte[] config = Encoding.UTF8.GetBytes(new JsonObject { ["multiLanguage"] = story.MultiLanguage, ["storyBoards"] = boards }.ToJsonString());
        // The data type name the story's boards are read back as (StoryConfig's [DataAssetName]); the pipeline knows the format, not the type.
        var metadata = new JsonObject { [AssetKinds.DataTypeKey] = "StoryConfig" };
        var configAsset = new PlannedAsset(tag, AssetKinds.Data, relativeFolder, ".json",
            writer => writer.AddAsset(tag, AssetKinds.Data, config, (JsonObject)metadata.DeepClone()));
        string[] sources = [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
        return new BundlePlan(BundleFolder + tag + ".unity3d", ArchiveCompression.Lz4, prefixLength, [configAsset, .. media.Values], [], sources);

        PlannedAsset Import(string path, string role, string kind, string where)
        {
            string normalized = path.Replace('\\', '/');
            if (Path.IsPathRooted(path) || normalized.StartsWith('/') || normalized.Split('/').Contains(".."))
                throw new ContentException($"{where}: {role} \"{path}\" must be a path inside the story folder");
            if (media.TryGetValue(normalized, out var known))
                return known.Kind == kind ? known : throw new ContentException($"{where}: {role} \"{path}\" is used as a {known.Kind} clip elsewhere");
            string full = Path.Combine(folder, normalized);
            if (!File.Exists(full))
                throw new ContentException($"{where}: {role} \"{path}\" does not exist");
            string assetName = tag + "_" + Path.ChangeExtension(normalized, null).Replace('/', '_');
            // The importer names an asset after its file, so the file is presented under the story's asset name.
            var asset = importers.Import(new ContentFile(relativeFolder + "/" + assetName + Path.GetExtension(normalized), full));
            if (asset.Kind != kind)
                throw new ContentException($"{where}: {role} \"{path}\" is not a {kind} clip");
            media.Add(normalized, asset);
            return asset;
        }
    }

    static StorySource Read(string path, string label)
    {
        if (!File.Exists(path))
            throw new ContentException($"{label} does not exist");
        try
        {
            var story = JsonSerializer.Deserialize(File.ReadAllBytes(path), StorySourceJsonContext.Default.StorySource)
                ?? throw new ContentException($"{label}: the story is empty");
            if (story.Boards.Count == 0)
                throw new ContentException($"{label}: the story has no boards");
            return story;
        }
        catch (JsonException e)
        {
            throw new ContentException($"{label}: {e.Message}");
        }
    }

    static JsonObject Vector(float[]? values, string name, string where) => values switch
    {
        null => new JsonObject { ["X"] = 0f, ["Y"] = 0f },
        [var x, var y] when float.IsFinite(x) && float.IsFinite(y) => new JsonObject { ["X"] = x, ["Y"] = y },
        _ => throw new ContentException($"{where}: \"{name}\" is two numbers, [x, y]"),
    };
}
