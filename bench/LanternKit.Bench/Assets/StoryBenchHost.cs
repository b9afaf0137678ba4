using System.Text;
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Story;
using LanternKit.Host.Update;

namespace LanternKit.Bench.Assets;

/// <summary>
/// A headless host in a temp folder holding one downloaded story bundle (LZ4, 128-byte prefix, a StoryConfig naming
/// one clip) registered in the index with its size and CRC, as the scripts leave a finished download.
/// </summary>
internal sealed class StoryBenchHost : IDisposable
{
    readonly EngineRuntime runtime;

    public StoryBenchHost(string tag, byte[] clip)
    {
        Tag = tag;
        Folder = Directory.CreateTempSubdirectory("lanternkit-bench-").FullName;
        var paths = EnginePaths.Resolve(Folder + "/data", Folder + "/packaged", Folder);
        runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock());
        AppConst.ApplyPaths(paths);
        UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
        HostComponents.Register(runtime);
        EngineLog.SetSinks();

        var writer = new BundleWriter(new ArchiveWriterOptions { Compression = ArchiveCompression.Lz4, PrefixLength = 128 }) { Name = "lz4/favourvideos/" + tag };
        writer.AddAsset(tag + "_clip", AssetKinds.Video, clip);
        writer.AddAsset(tag, AssetKinds.Data, Encoding.UTF8.GetBytes("{\"storyBoards\":[{\"dialogue\":\"hi\",\"videoClip\":{\"$asset\":\"" + tag + "_clip\"}}]}"),
            new JsonObject { [AssetKinds.DataTypeKey] = DataAssetReader.TypeNameOf(typeof(StoryConfig)) });
        Source = FavorVideoResourceManager.DownloadFolderPath + tag + ".unity3d";
        Directory.CreateDirectory(Path.GetDirectoryName(Source)!);
        writer.WriteToFile(Source);
        Manager.RegisterOrUpdateRecord(tag, tag + ".unity3d", null, null, null, FileToCRC32.GetFileCRC32(Source), new FileInfo(Source).Length);
    }

    public string Tag { get; }

    public string Folder { get; }

    /// <summary>The downloaded bundle file.</summary>
    public string Source { get; }

    public FavorVideoResourceManager Manager => FavorVideoResourceManager.Instance;

    /// <summary>Plays the story as the video panel would start it: its configuration, or an exception when there is none.</summary>
    public StoryConfig Play() =>
        Manager.TryLoadStoryConfigFromLocalBundle(Tag, out var config, out _) ? config! : throw new InvalidOperationException("no story " + Tag);

    public void Dispose()
    {
        runtime.Dispose();
        UpdateConfigs.PersistentDataPath = "";
        Directory.Delete(Folder, recursive: true);
    }
}
