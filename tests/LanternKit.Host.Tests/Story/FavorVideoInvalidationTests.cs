/*
 * Checks what InvalidateDownloadedBundle deletes, what it must leave alone and what it reports.
 * Tests place small dummy files in the download, bundle root and cache folders, invalidate a tag
 * and then look at the disk, the index and the pending tag. The return value tells whether files
 * were removed, whereas the record goes either way. The pending tag is read through
 * ConsumeLastInvalidatedDialogueTag, which also clears it.
 */
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

public sealed class FavorVideoInvalidationTests : IDisposable
{
    readonly StoryVideoTestBed bed = new();

    public void Dispose() => bed.Dispose();

    FavorVideoResourceManager Manager => bed.Manager;

    static string Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        return path;
    }

    [Fact]
    public void Invalidating_deletes_the_downloads_the_cache_copies_of_every_story_named_alike_and_the_record_once()
    {
        Manager.RegisterOrUpdateRecord("s1", "s1.unity3d", null, null, null, "5", 10);
        Manager.RegisterOrUpdateRecord("other", "other.unity3d", null, null, null, "6", 10);
        string cache = FavorVideoResourceManager.CacheFolderPath + "/";
        // The cache is matched loosely, subfolders included, so "s10.unity3d" goes along with
        // "s1". In the download folder only the exact name and its .tmp go, which is why the s10
        // download is in the kept list.
        string[] deleted =
        [
            Touch(StoryVideoTestBed.Download("s1.unity3d")), Touch(StoryVideoTestBed.Download("s1.unity3d.tmp")),
            Touch(FavorVideoResourceManager.BundleRootPath + "/s1.unity3d"), Touch(FavorVideoResourceManager.BundleRootPath + "/s1.unity3d.tmp"),
            Touch(cache + "s1.unity3d"), Touch(cache + "s1.unity3d.stamp"), Touch(cache + "s10.unity3d"), Touch(cache + "old/s1.unity3d"),
        ];
        string[] kept = [Touch(StoryVideoTestBed.Download("s10.unity3d")), Touch(cache + "other.unity3d")];

        Assert.True(Manager.InvalidateDownloadedBundle("s1"));

        Assert.All(deleted, path => Assert.False(File.Exists(path), path));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
        Assert.Null(Manager.GetOrCreateRecord("s1", false));
        Assert.DoesNotContain("\"s1\"", File.ReadAllText(FavorVideoResourceManager.IndexFilePath));
        Assert.Contains("\"other\"", File.ReadAllText(FavorVideoResourceManager.IndexFilePath));
        Assert.Contains("[FavorVideo] 已清除损坏/失败的本地包 dialogueTag=s1", bed.Warnings);
        Assert.Equal("s1", Manager.ConsumeLastInvalidatedDialogueTag());
        // Reading the tag clears it, so one invalidation is reported once. The repeated call below
        // finds no files, returns false and sets no new tag.
        Assert.Null(Manager.ConsumeLastInvalidatedDialogueTag());
        Assert.False(Manager.InvalidateDownloadedBundle("s1"));
        Assert.Null(Manager.ConsumeLastInvalidatedDialogueTag());
    }

    [Fact]
    public void Invalidating_a_story_without_files_removes_its_record_and_leaves_the_pending_tag()
    {
        // Leaves "s2" pending on purpose. The call for s3 finds no files and must not overwrite or
        // clear that tag, though it still drops the s3 record.
        Touch(StoryVideoTestBed.Download("s2.unity3d"));
        Assert.True(Manager.InvalidateDownloadedBundle("s2"));
        Manager.RegisterOrUpdateRecord("s3", "s3.unity3d", null, null, null, "5", 10);

        Assert.False(Manager.InvalidateDownloadedBundle("s3"));

        Assert.Null(Manager.GetOrCreateRecord("s3", false));
        Assert.DoesNotContain("\"s3\"", File.ReadAllText(FavorVideoResourceManager.IndexFilePath));
        Assert.Equal("s2", Manager.ConsumeLastInvalidatedDialogueTag());
    }

    [Fact]
    public void The_recorded_file_name_is_the_one_deleted()
    {
        // Only the last segment of the recorded name counts in the download folder:
        // "remote/dir/renamed.unity3d" becomes "renamed.unity3d". As a record exists, the file
        // named after the tag is not touched.
        Manager.RegisterOrUpdateRecord("story", "remote/dir/renamed.unity3d", null, null, null, null, 0);
        string download = Touch(StoryVideoTestBed.Download("renamed.unity3d"));
        string byTag = Touch(StoryVideoTestBed.Download("story.unity3d"));

        Assert.True(Manager.InvalidateDownloadedBundle("story"));

        Assert.False(File.Exists(download));
        Assert.True(File.Exists(byTag));
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("sub/../../escape")]
    public void A_tag_naming_a_path_deletes_only_inside_the_story_folders(string tag)
    {
        // From the download folder, lz4/favourvideos, the tag "../../escape" leads exactly to this
        // file, so it would vanish if the tag were joined to the folder unchecked.
        string outside = Touch(StoryVideoTestBed.Persistent + "escape.unity3d");

        Manager.InvalidateDownloadedBundle(tag);

        Assert.True(File.Exists(outside));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_tag_is_refused(string? tag) => Assert.False(Manager.InvalidateDownloadedBundle(tag));
}
