/*
 * Checks how a story bundle becomes a loaded StoryConfig. The manager finds the source file,
 * rewrites it as an uncompressed copy in the cache folder, loads that copy and looks the
 * configuration up by name. If the rewrite is refused, it loads the source itself, past a 128-byte
 * prefix. The tests follow the outcome through the returned source path, the log lines and the
 * engine's list of loaded bundles, and cover reuse of loaded bundles and cleanup after a failed
 * load.
 */
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Video;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

public sealed class FavorVideoLoadingTests : IDisposable
{
    readonly StoryVideoTestBed bed = new();

    public void Dispose() => bed.Dispose();

    FavorVideoResourceManager Manager => bed.Manager;

    /// <summary>
    /// Cached copies keep the file name of their source, so tests can tell from the returned path
    /// which of the two was loaded.
    /// </summary>
    static string CopyOf(string fileName) => FavorVideoResourceManager.CacheFolderPath + "/" + fileName;

    int Count(string linePrefix) => bed.Host.Messages.Count(m => m.StartsWith(linePrefix, StringComparison.Ordinal));

    [Fact]
    public void A_story_loads_from_its_uncompressed_copy_with_its_clips_resolved_by_name()
    {
        StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");

        Assert.True(Manager.TryLoadStoryConfigFromLocalBundle("s01", out var config, out string? source));

        Assert.Equal(CopyOf("s01.unity3d"), source);
        // The copy is written without the prefix, so it loads from offset 0, while its source
        // needs 128.
        Assert.Equal(0ul, FavorVideoResourceManager.ResolveBundleEncryptOffset(source!));
        var board = Assert.Single(config!.storyBoards);
        Assert.Equal(("Lin", "hello", 1.5f), (board.characterName, board.dialogue, board.videoSpeed));
        Assert.IsType<VideoClip>(board.videoClip);
        Assert.Equal("s01_clip", AssetBundle.NameOf(board.videoClip!));
        Assert.Equal("s01_voice", AssetBundle.NameOf(Assert.IsAssignableFrom<AudioClip>(board.audioClip)));
        Assert.Null(board.ambientAudioClip);
        Assert.Contains("[FavorVideo] 命中本地 AB: " + source, bed.Host.Messages);
    }

    [Fact]
    public void The_same_story_played_again_comes_from_the_loaded_bundle_without_rewriting_or_reading_it()
    {
        string download = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");
        var info = new FileInfo(download);
        // Registered with the true CRC and size so that validation has something to check; without
        // a record the locked file below would prove less.
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, null, LanternKit.Host.Update.FileToCRC32.GetFileCRC32(download), info.Length);
        Assert.True(Manager.TryLoadStoryConfigFromLocalBundle("s01", out var first, out _));
        int bundles = AssetBundle.GetAllLoadedAssetBundles().Count;

        // Locked: the second play must not open the source for its CRC, nor rewrite the copy or read its stamp.
        using (new FileStream(download, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.True(Manager.TryLoadStoryConfigFromLocalBundle("s01", out var second, out _));
            // The same object, not an equal one: the configuration comes out of the bundle that is
            // already loaded.
            Assert.Same(first, second);
        }

        Assert.Equal(bundles, AssetBundle.GetAllLoadedAssetBundles().Count);
        // The single rewrite belongs to the first play. The zero below shows that the second did
        // not go back to the cached copy on disk either.
        Assert.Equal(1, Count("[FavorVideo] 解压落盘完成"));
        Assert.Equal(0, Count("[FavorVideo] 使用未压缩缓存: "));
    }

    [Fact]
    public void A_bundle_the_rewrite_refuses_is_loaded_from_its_source_after_the_prefix()
    {
        // LZMA is a compression the rewrite does not accept but the engine can load, which
        // separates a failed rewrite from a damaged bundle.
        string download = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01", compression: ArchiveCompression.Lzma);

        Assert.True(Manager.TryLoadStoryConfigFromLocalBundle("s01", out var config, out string? source));

        Assert.Equal(download, source);
        Assert.Single(config!.storyBoards);
        Assert.Contains("[FavorVideo] 解压落盘失败，回退源包（真机视频可能黑屏）: " + download, bed.Warnings);
        Assert.Equal(128ul, FavorVideoResourceManager.ResolveBundleEncryptOffset(download));
    }

    [Fact]
    public void A_copy_the_engine_refuses_is_deleted_and_the_source_kept_for_the_next_attempt()
    {
        string download = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");
        Directory.CreateDirectory(FavorVideoResourceManager.CacheFolderPath);
        File.WriteAllText(CopyOf("s01.unity3d"), "UnityFS but nothing else");
        // The stamp matches the download, so the junk copy passes as up to date and reaches the
        // engine instead of being rewritten first.
        File.WriteAllText(CopyOf("s01.unity3d.stamp"), UnityFsUncompress.BuildStamp(download));

        Assert.False(Manager.TryLoadStoryConfigFromLocalBundle("s01", out _, out _));

        Assert.False(File.Exists(CopyOf("s01.unity3d")));
        Assert.False(File.Exists(CopyOf("s01.unity3d.stamp")));
        Assert.True(File.Exists(download));
        Assert.Contains("[FavorVideo] 未压缩缓存无效，已删除缓存并保留 CRC 源包: " + download, bed.Warnings);
        // With copy and stamp gone, the second attempt rewrites the intact source and succeeds.
        // Deleting the source as well would have forced a new download.
        Assert.True(Manager.TryLoadStoryConfigFromLocalBundle("s01", out _, out _));
    }

    public static TheoryData<string> DamagedDownloads() => new() { "truncated", "garbage" };

    [Theory]
    [MemberData(nameof(DamagedDownloads))]
    public void A_download_that_does_not_load_is_invalidated_and_its_tag_reported(string damage)
    {
        string download = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");
        byte[] bytes = File.ReadAllBytes(download);
        // Either the first half of the file or zeros at full length. No record is registered, so
        // there is no CRC or size to compare and the damage shows only when the bundle is loaded.
        File.WriteAllBytes(download, damage == "truncated" ? bytes[..(bytes.Length / 2)] : new byte[bytes.Length]);

        Assert.False(Manager.TryLoadStoryConfigFromLocalBundle("s01", out var config, out _));

        Assert.Null(config);
        Assert.False(File.Exists(download));
        Assert.Contains("[FavorVideo] 本地 AB 加载失败: " + download, bed.Warnings);
        // Unlike a bad cached copy, a bad source is deleted and its tag left pending for the
        // caller to collect.
        Assert.Equal("s01", Manager.ConsumeLastInvalidatedDialogueTag());
    }

    [Theory]
    [InlineData("Story01.asset", "Story01", null)]
    [InlineData("Story01", "Story01", null)]
    [InlineData("Missing", "Another", "[FavorVideo] 按名未命中，改用 AB 内首个 StoryConfig dialogueTag=s01 asset=Another")]
    public void The_configuration_is_found_by_its_recorded_name_its_stem_or_as_the_first_of_the_bundle(string recorded, string stored, string? warning)
    {
        // The bundle stores one name while the record below asks for another. "Story01.asset" is
        // found by its stem "Story01"; "Missing" matches nothing, so the first StoryConfig is
        // taken and a warning names it.
        StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01", configName: stored);
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", recorded, null, null, null, 0);

        Assert.True(Manager.TryLoadStoryConfigFromLocalBundle("s01", out var config, out _));

        Assert.Single(config!.storyBoards);
        Assert.Equal(warning is null ? 0 : 1, bed.Warnings.Count(w => w == warning));
    }

    [Fact]
    public void A_bundle_without_a_configuration_is_a_warning_and_false()
    {
        string download = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01", withConfig: false);

        Assert.False(Manager.TryLoadStoryConfigFromLocalBundle("s01", out var config, out _));

        Assert.Null(config);
        // Nothing was registered, so the asset name falls back to the tag. The warning names the
        // downloaded source, not its cached copy.
        Assert.Contains($"[FavorVideo] AB 已找到但 StoryConfig 读取失败 dialogueTag=s01 assetName=s01 bundle={download}", bed.Warnings);
    }

    [Fact]
    public void A_missing_story_is_a_warning()
    {
        Assert.False(Manager.TryLoadStoryConfigFromLocalBundle("nope", out _, out _));
        Assert.Contains("[FavorVideo] 未找到本地 AB dialogueTag=nope", bed.Warnings);
    }

    [Fact]
    public void A_bundle_loaded_elsewhere_is_reused_for_its_source_and_replaced_by_the_uncompressed_copy()
    {
        string download = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");
        // Loaded at the offset the manager uses for a source with the prefix, but not through the
        // manager, as another part of the program might do.
        var elsewhere = AssetBundle.LoadFromFile(download, 128)!;

        Assert.Same(elsewhere, FavorVideoResourceManager.LoadFavorVideoBundle(download));
        Assert.True(Manager.TryLoadStoryConfigFromLocalBundle("s01", out _, out string? source));

        // Playing needs the uncompressed copy, so the bundle loaded from the source is unloaded
        // first, even though the manager did not load it. Anyone still holding it is left with an
        // unloaded bundle.
        Assert.False(elsewhere.IsLoaded);
        Assert.Equal(source, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()).FilePath);
    }

    [Theory]
    [InlineData("lz4/favourvideos/s10", "/x/10.unity3d", true)]
    [InlineData("lz4/favourvideos/s10", "/x/s10.unity3d", true)]
    [InlineData("lz4/levelvideo/s10x", "/x/s10.unity3d", true)]
    [InlineData("lz4/favourvideos/s10", "/x/t1.unity3d", false)]
    [InlineData("story", "/data/Android/story.unity3d", true)]
    public void Loaded_bundles_match_a_path_by_name_suffix_or_story_folder(string loadedName, string requested, bool matches)
    {
        // Built in memory so that only the bundle's own name can produce a match. The stem "10" is
        // a suffix of "lz4/favourvideos/s10" and matches, and "s10" still matches "s10x" because
        // of the story folder, while "t1" fits neither way.
        var writer = new BundleWriter(new ArchiveWriterOptions()) { Name = loadedName };
        writer.AddText("t", "x");
        using var memory = new MemoryStream();
        writer.WriteTo(memory);
        var bundle = AssetBundle.LoadFromMemory(memory.ToArray())!;

        Assert.Equal(matches ? bundle : null, FavorVideoResourceManager.FindLoadedFavorVideoBundle(requested));
    }

    [Fact]
    public void Invalidating_a_story_unloads_the_bundle_this_manager_loaded()
    {
        StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");
        Assert.True(Manager.TryLoadStoryConfigFromLocalBundle("s01", out _, out _));

        Assert.True(Manager.InvalidateDownloadedBundle("s01"));

        // An empty list shows that invalidating also releases the loaded bundle, not just the
        // files.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
