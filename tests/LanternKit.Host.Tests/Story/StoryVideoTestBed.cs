using System.Text;
using System.Text.Json.Nodes;
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Story;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Story;

/// <summary>
/// A host runtime whose update roots point at its persistent and packaged resource directories, with writers for
/// story bundles (a StoryConfig whose boards name a clip and a voice in the same bundle) and resource lists.
/// </summary>
internal sealed class StoryVideoTestBed : IDisposable
{
    public StoryVideoTestBed(string? folder = null)
    {
        Host = new HostTestRuntime(folder: folder);
        UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
        UpdateConfigs.StreamPath = AppConst.StreamPath;
    }

    public HostTestRuntime Host { get; }

    public FavorVideoResourceManager Manager => FavorVideoResourceManager.Instance;

    public static string Persistent => AppConst.PersistentDataPath;

    public static string Packaged => AppConst.StreamPath;

    /// <summary>The download folder's path of a story file.</summary>
    public static string Download(string fileName) => Persistent + "lz4/favourvideos/" + fileName;

    public IEnumerable<string> Warnings => Host.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    /// <summary>
    /// Writes a story bundle for <paramref name="tag"/> at <paramref name="path"/> with the 128-byte prefix: a StoryConfig
    /// named <paramref name="configName"/> (none when null) whose one board names the clip "{tag}_clip" and the voice "{tag}_voice".
    /// </summary>
    public static string WriteStory(string path, string tag, string? configName = null, ArchiveCompression compression = ArchiveCompression.Lz4,
        bool withConfig = true, string dialogue = "hello")
    {
        var writer = new BundleWriter(new ArchiveWriterOptions { Compression = compression, PrefixLength = 128, BlockSize = 4096 })
        {
            Name = "lz4/favourvideos/" + tag,
        };
        writer.AddAsset(tag + "_clip", AssetKinds.Video, SampleContent.Binary(9_000, 5));
        writer.AddAsset(tag + "_voice", AssetKinds.Audio, TestWave.Make());
        if (withConfig)
            writer.AddAsset(configName ?? tag, AssetKinds.Data, StoryConfigJson(tag, dialogue), StoryConfigType());
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteToFile(path);
        return path;
    }

    public static JsonObject StoryConfigType() => new() { [AssetKinds.DataTypeKey] = DataAssetReader.TypeNameOf(typeof(StoryConfig)) };

    public static byte[] StoryConfigJson(string tag, string dialogue) => Encoding.UTF8.GetBytes(new JsonObject
    {
        ["multiLanguage"] = false,
        ["storyBoards"] = new JsonArray(new JsonObject
        {
            ["characterName"] = "Lin",
            ["dialogue"] = dialogue,
            ["videoClip"] = new JsonObject { ["$asset"] = tag + "_clip" },
            ["audioClip"] = new JsonObject { ["$asset"] = tag + "_voice" },
            ["videoSpeed"] = 1.5,
        }),
    }.ToJsonString());

    /// <summary>Writes "files.unity3d" (no prefix) into <paramref name="root"/> listing the entries.</summary>
    public static void WriteResourceList(string root, params ResourceFile[] entries)
    {
        var writer = new BundleWriter(new ArchiveWriterOptions { PrefixLength = 0 }) { Name = "files" };
        var list = new ResourceFiles { version = "1" };
        list.files.AddRange(entries);
        writer.AddData("game", list);
        Directory.CreateDirectory(root);
        writer.WriteToFile(root + "files.unity3d");
    }

    /// <summary>A resource-list entry describing the file as it is now.</summary>
    public static ResourceFile EntryFor(string relativeName, string path) =>
        new(1, relativeName, FileToCRC32.GetFileCRC32(path), new FileInfo(path).Length);

    public void Dispose()
    {
        UpdateConfigs.PersistentDataPath = "";
        UpdateConfigs.StreamPath = "";
        Host.Dispose();
    }
}
