/*
 * Checks loading bundles from files, handing out their assets and unloading them again. Each test
 * builds an archive with a BundleWriter, lets the fixture write it to disk, and loads it through
 * the static AssetBundle calls. The loaded bundles form one list behind those calls, so each test
 * gets its own EngineFixture and disposes it at the end. The offset given to a load has to equal
 * the prefix length the archive was written with, 128 here.
 */
using System.Collections;
using System.Text;
using LanternKit.Assets.Tests.Support;
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Assets.Tests.Loading;

/// <summary>
/// The shared collection keeps xUnit from running these tests in parallel with other engine tests,
/// which would see the same static list of bundles.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this field gives each case a
    /// fresh engine.
    /// </summary>
    readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Writes two texts, a byte blob and a sound, and returns the path. The slash in the name
    /// becomes an underscore for the file only: "ui/common" goes to "ui_common.unity3d" while the
    /// bundle keeps its own name. A caller that changes the prefix must load at that same offset.
    /// </summary>
    string WriteTextBundle(string name = "ui/common", int prefix = 128)
    {
        var writer = new BundleWriter(new ArchiveWriterOptions { PrefixLength = prefix }) { Name = name };
        writer.AddText("Hello", "hello world");
        writer.AddText("Other", "other text");
        writer.AddAsset("Blob", AssetKinds.Bytes, new byte[] { 1, 2, 3 });
        writer.AddAsset("Click", AssetKinds.Audio, TestWave.Make());
        return engine.Write(name.Replace('/', '_') + ".unity3d", writer);
    }

    [Fact]
    public void A_bundle_loads_at_its_offset_and_hands_out_each_asset_once_by_name_and_type()
    {
        var bundle = AssetBundle.LoadFromFile(WriteTextBundle(), 128)!;

        Assert.Equal("ui/common", bundle.Name);
        Assert.Same(bundle, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
        var hello = bundle.LoadAsset<TextAsset>("hello");
        Assert.Equal("hello world", hello!.Text);
        // Names match without regard to case, and a second request returns the object already
        // made.
        Assert.Same(hello, bundle.LoadAsset<TextAsset>("HELLO"));
        // The name exists but belongs to a text, so asking for another type gives null just as a
        // missing name does.
        Assert.Null(bundle.LoadAsset<AudioClip>("Hello"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Missing"));
        // "Blob" is listed because a bytes asset also loads as a TextAsset; the results keep the
        // order in which the assets were added.
        Assert.Equal(["Hello", "Other", "Blob"], bundle.LoadAllAssets<TextAsset>().Select(t => t.Name));
        Assert.Equal(4, bundle.LoadAllAssets().Length);
        Assert.Equal("ui/common", AssetBundle.BundleOf(hello)!.Name);
    }

    [Fact]
    public void Unloading_with_objects_frees_clips_and_without_keeps_them_usable()
    {
        var path = WriteTextBundle();
        var bundle = AssetBundle.LoadFromFile(path, 128)!;
        var clip = bundle.LoadAsset<AudioClip>("Click")!;
        var text = bundle.LoadAsset<TextAsset>("Hello")!;
        // False drops the bundle from the loaded list but leaves the objects it handed out alive;
        // the old bundle object then answers null to further loads.
        bundle.Unload(false);

        Assert.True(clip.IsLoaded);
        Assert.Equal("hello world", text.Text);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(bundle.LoadAsset<TextAsset>("Hello"));

        // The unload released the name, so the same file can load again. The clip kept from the
        // first load is not taken over: the new bundle makes its own.
        var again = AssetBundle.LoadFromFile(path, 128)!;
        var secondClip = again.LoadAsset<AudioClip>("Click")!;
        Assert.NotSame(clip, secondClip);
        again.Unload(true);
        Assert.False(secondClip.IsLoaded);
    }

    [Fact]
    public void Unloading_one_asset_frees_it_and_the_next_load_reads_it_again()
    {
        var bundle = AssetBundle.LoadFromFile(WriteTextBundle(), 128)!;
        var clip = bundle.LoadAsset<AudioClip>("Click")!;

        // Only the asset is passed, and its bundle is found from it. The bundle stays loaded but
        // forgets the clip, so the next request makes a new object instead of returning the freed
        // one.
        AssetBundle.UnloadAsset(clip);

        Assert.False(clip.IsLoaded);
        Assert.Null(AssetBundle.BundleOf(clip));
        var reloaded = bundle.LoadAsset<AudioClip>("Click")!;
        Assert.NotSame(clip, reloaded);
        Assert.True(reloaded.IsLoaded);
    }

    /// <summary>
    /// Each case spoils one condition of a load that would otherwise succeed; the number is how
    /// many bundles must remain loaded afterwards.
    /// </summary>
    [Theory]
    [InlineData("missing file", 0)]
    [InlineData("wrong offset", 0)]
    [InlineData("truncated", 0)]
    [InlineData("same name loaded", 1)]
    public void A_bundle_that_cannot_load_gives_null_and_an_error_line(string why, int stillLoaded)
    {
        var path = WriteTextBundle();
        long offset = 128;
        switch (why)
        {
            case "missing file":
                // The path itself changes, because the error line checked below quotes the path
                // that was asked for.
                path += ".gone";
                break;
            case "wrong offset":
                // The archive starts after the 128 prefix bytes, so reading from 0 finds no
                // archive there.
                offset = 0;
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "same name loaded":
                // This load succeeds and holds the name, so the second load of the same file is
                // the one refused.
                Assert.NotNull(AssetBundle.LoadFromFile(path, 128));
                break;
        }

        Assert.Null(AssetBundle.LoadFromFile(path, offset));
        Assert.True(engine.Log.HasStartingWith(LogType.Error, $"Bundle \"{path}\" cannot be loaded"));
        // A refused load leaves nothing open; the bundle that was there first stays.
        Assert.Equal(stillLoaded, AssetBundle.GetAllLoadedAssetBundles().Count);
    }

    [Fact]
    public void An_asynchronous_load_opens_the_file_and_reads_the_catalog_in_two_frames_with_progress()
    {
        var request = AssetBundle.LoadFromFileAsync(WriteTextBundle(), 128);
        var host = new SceneObject("host").AddComponent<TaskHost>();
        var seen = new List<string>();
        host.StartTask(Await(request, seen));

        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        // The first step brings progress to a half, yet the bundle is not listed until the second
        // step has finished it.
        engine.Step();
        Assert.Equal(0.5f, request.Progress);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        engine.Step();

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        // The waiting task resumed within the same step that completed the request, so no third
        // step is needed.
        Assert.Equal(["done ui/common"], seen);
        var assetRequest = request.AssetBundle!.LoadAssetAsync<TextAsset>("Other");
        Assert.False(assetRequest.IsDone);
        // An asset request on a loaded bundle needs one step of its own.
        engine.Step();
        Assert.Equal("other text", ((TextAsset)assetRequest.Asset!).Text);
    }

    [Fact]
    public void An_asynchronous_load_of_a_missing_file_ends_without_a_bundle()
    {
        var request = AssetBundle.LoadFromFileAsync(engine.FilePath("none.unity3d"), 128);
        // One step is enough here: with no file to open, the request ends without reaching the
        // second stage.
        engine.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.AssetBundle);
    }

    /// <summary>
    /// Yielding the request holds the task until the request is done, so the line added to the list
    /// shows when waiting ended and with which bundle.
    /// </summary>
    static IEnumerator Await(AssetBundleCreateRequest request, List<string> seen)
    {
        yield return request;
        seen.Add("done " + request.AssetBundle?.Name);
    }

    [Theory]
    [InlineData(ArchiveCompression.None, VideoSourceKind.FileRange)]
    [InlineData(ArchiveCompression.Lz4HC, VideoSourceKind.Memory)]
    public void A_video_clip_reads_the_file_range_when_stored_raw_and_memory_otherwise(ArchiveCompression compression, VideoSourceKind expected)
    {
        // Repeating 11 bytes 30000 times gives 330000 bytes that compress well. They are plain
        // text and no real video, so the clip's size and timing can come only from the metadata.
        var content = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("frame data ", 30000)));
        var writer = new BundleWriter(new ArchiveWriterOptions { PrefixLength = 128, Compression = compression }) { Name = "videos" };
        writer.AddAsset("Intro", AssetKinds.Video, content, VideoClipReaderMetadata());
        var path = engine.Write("videos.unity3d", writer);

        var clip = AssetBundle.LoadFromFile(path, 128)!.LoadAsset<VideoClip>("Intro")!;

        Assert.Equal(expected, clip.Source.Kind);
        Assert.Equal((640, 360, 30.0, 90L, 3.0), (clip.Width, clip.Height, clip.FrameRate, clip.FrameCount, clip.Length));
        Assert.Equal(content.Length, clip.Source.Length);
        if (expected == VideoSourceKind.FileRange)
        {
            // Reading the archive file at the clip's offset must give the content back, which
            // shows that the offset counts from the start of the file, prefix included.
            using var file = File.OpenRead(path);
            var stored = new byte[content.Length];
            file.Position = clip.Source.Offset;
            file.ReadExactly(stored);
            Assert.Equal(content, stored);
        }
        else
        {
            // In a compressed archive the content does not lie in the file as it is, so the source
            // has to carry the unpacked bytes.
            Assert.Equal(content, clip.Source.Data.ToArray());
        }
    }

    /// <summary>
    /// The values agree with each other: 90 frames at 30 a second last 3.0 seconds.
    /// </summary>
    static System.Text.Json.Nodes.JsonObject VideoClipReaderMetadata() =>
        LanternKit.Engine.Assets.Readers.VideoClipReader.MetadataOf(new VideoInfo(640, 360, 30, 90, true, 3.0, 0));

    /// <summary>
    /// Adds nothing to Component; it only gives the test something on a scene object that can start
    /// a task.
    /// </summary>
    sealed class TaskHost : Component;
}
