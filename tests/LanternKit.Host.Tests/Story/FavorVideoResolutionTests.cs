/*
 * Checks which file FindExistingBundlePath picks for a story tag. Candidates are tried in the
 * order of BuildLocalFavorVideoCandidates, downloads before packaged files. A download is compared
 * with its record's CRC and size; on a mismatch it is invalidated and the search moves on. Tests
 * write real bundles to chosen places, register matching or wrong values and compare the returned
 * path, so registration has to come before the search.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Story;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Story;

public sealed class FavorVideoResolutionTests : IDisposable
{
    readonly StoryVideoTestBed bed = new();

    public void Dispose() => bed.Dispose();

    FavorVideoResourceManager Manager => bed.Manager;

    static string PackagedDir => EngineRuntime.Current.Paths.PackagedDataPath;

    [Fact]
    public void Candidates_are_downloaded_then_packaged_favourvideos_before_levelvideo_without_duplicates()
    {
        string persistent = StoryVideoTestBed.Persistent;
        // The order is the priority: the persistent root, then the three platform folders of the
        // package, then the package root, with favourvideos before levelvideo in each.
        string[] expectedStart =
        [
            persistent + "lz4/favourvideos/s.unity3d", persistent + "lz4/levelvideo/s.unity3d",
            PackagedDir + "/Android/lz4/favourvideos/s.unity3d", PackagedDir + "/Android/lz4/levelvideo/s.unity3d",
            PackagedDir + "/IOS/lz4/favourvideos/s.unity3d", PackagedDir + "/IOS/lz4/levelvideo/s.unity3d",
            PackagedDir + "/Windows/lz4/favourvideos/s.unity3d", PackagedDir + "/Windows/lz4/levelvideo/s.unity3d",
            PackagedDir + "/lz4/favourvideos/s.unity3d", PackagedDir + "/lz4/levelvideo/s.unity3d",
        ];

        string[] candidates = Manager.BuildLocalFavorVideoCandidates("s.unity3d");

        // Comparing the start first shows a wrong order clearly; the later checks then rule out
        // repeats and extra entries.
        Assert.Equal(expectedStart, candidates.Take(expectedStart.Length));
        Assert.Equal(candidates.Length, candidates.Distinct().Count());
        // The stream path is the packaged resource directory here, already listed.
        Assert.Equal(expectedStart.Length, candidates.Length);
    }

    [Fact]
    public void A_valid_download_wins_over_the_packaged_copy()
    {
        string download = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");
        StoryVideoTestBed.WriteStory(StoryVideoTestBed.Packaged + "lz4/favourvideos/s01.unity3d", "s01");
        // CRC and length are read from the download itself, so validation passes and the packaged
        // copy is never needed.
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, null, FileToCRC32.GetFileCRC32(download), new FileInfo(download).Length);

        Assert.Equal(download, Manager.FindExistingBundlePath("s01"));
        Assert.True(Manager.HasDownloadedBundle("s01"));
    }

    [Fact]
    public void A_download_with_a_wrong_crc_is_invalidated_and_the_next_candidate_is_used()
    {
        string download = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");
        string packaged = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Packaged + "lz4/levelvideo/s01.unity3d", "s01");
        // The CRC is wrong on purpose and the size 0 states no length, so the CRC alone makes the
        // download fail.
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, null, "1", 0);

        // One call does it all: it rejects and deletes the download, drops its record and returns
        // the packaged levelvideo file. The checks below depend on it having run.
        Assert.Equal(packaged, Manager.FindExistingBundlePath("s01"));

        Assert.False(File.Exists(download));
        Assert.Contains("[FavorVideo] 本地下载包校验失败，清除: " + download, bed.Warnings);
        Assert.Equal("s01", Manager.ConsumeLastInvalidatedDialogueTag());
        Assert.Null(Manager.GetOrCreateRecord("s01", false));
    }

    [Fact]
    public void A_broken_download_with_nothing_else_gives_no_path()
    {
        StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");
        // No CRC here, only a size of 5 that the real bundle does not have, so the size check
        // alone is enough to reject a file.
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, null, null, 5);

        Assert.Null(Manager.FindExistingBundlePath("s01"));
        Assert.False(Manager.HasDownloadedBundle("s01"));
    }

    [Fact]
    public void A_levelvideo_file_in_the_persistent_root_is_used_without_validation()
    {
        string level = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Persistent + "lz4/levelvideo/s01.unity3d", "s01");
        // The list entry's CRC and size do not fit the file. It is returned all the same, so
        // levelvideo files in this root are not held to the list.
        StoryVideoTestBed.WriteResourceList(StoryVideoTestBed.Persistent, new ResourceFile(1, "lz4/levelvideo/s01.unity3d", "1", 1));

        Assert.Equal(level, Manager.FindExistingBundlePath("s01"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_second_download_in_the_bundle_root_is_used_when_its_record_validates(bool matching, bool found)
    {
        string path = StoryVideoTestBed.WriteStory(FavorVideoResourceManager.BundleRootPath + "/nested/s01.unity3d", "s01");
        // The relative path is resolved under the bundle root. Without a CRC the size decides: the
        // exact length is accepted, and one byte more in the record gives null.
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, "nested/s01.unity3d", null, null, new FileInfo(path).Length + (matching ? 0 : 1));

        Assert.Equal(found ? path : null, Manager.FindExistingBundlePath("s01"));
    }

    [Fact]
    public void A_recorded_relative_path_that_leaves_the_bundle_root_is_not_followed()
    {
        StoryVideoTestBed.WriteStory(StoryVideoTestBed.Persistent + "elsewhere.unity3d", "s01");
        Directory.CreateDirectory(FavorVideoResourceManager.BundleRootPath);
        // The index is written as text so that the path comes in through loading, not through a
        // registration. A path read from disk must be held inside the bundle root too.
        File.WriteAllText(FavorVideoResourceManager.IndexFilePath,
            """{"items":[{"dialogueTag":"s01","localRelativePath":"../elsewhere.unity3d"}]}""");

        Assert.Null(Manager.FindExistingBundlePath("s01"));
    }
}
