/*
 * Checks how story records are registered, merged, written to the JSON index and read back. Tests
 * act through the manager of a StoryVideoTestBed and compare its records in memory with the text
 * at IndexFilePath. A restart is played by setting KeepFolder, disposing the bed and opening a
 * second bed on the same folder. Damaged or partial indexes are written by hand before
 * EnsureRecordsLoaded is called, since they must be on disk when the manager first reads them.
 */
using System.Text.Json;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

public sealed class FavorVideoIndexTests : IDisposable
{
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, so data held in fields would
    /// come back as null without this option.
    /// </summary>
    private static readonly JsonSerializerOptions WithFields = new() { IncludeFields = true };

    readonly StoryVideoTestBed bed = new();

    public void Dispose() => bed.Dispose();

    FavorVideoResourceManager Manager => bed.Manager;

    [Fact]
    public void Registered_records_survive_a_new_process_with_every_member()
    {
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", "Story01", "", "v3", "12345", 2048);
        // Gives the opposite gaps to s01: no asset name but an own relative path. Between them the
        // two records cover the fallbacks: relative path from file name, asset name from tag, and
        // null version or CRC stored as empty text.
        Manager.RegisterOrUpdateRecord("s02", "sub/s02.unity3d", "", "custom/s02.unity3d", null, null, 0);
        // Has to be set before the bed is disposed, so that the folder is still there for the
        // second bed. The test class disposes the same bed again afterwards, so a repeated Dispose
        // must be harmless.
        bed.Host.KeepFolder = true;
        string folder = bed.Host.Folder;
        bed.Dispose();

        using var next = new StoryVideoTestBed(folder);
        next.Manager.EnsureRecordsLoaded();
        var first = next.Manager.GetOrCreateRecord("s01", false)!;
        Assert.Equal(("s01", "s01", "s01.unity3d", "s01.unity3d", "Story01", "v3", "12345", 2048L),
            (first.dialogueTag, first.groupId, first.fileName, first.localRelativePath, first.configAssetName, first.version, first.crc, first.size));
        var second = next.Manager.GetOrCreateRecord("s02", false)!;
        Assert.Equal(("sub/s02.unity3d", "custom/s02.unity3d", "s02", "", "", 0L),
            (second.fileName, second.localRelativePath, second.configAssetName, second.version, second.crc, second.size));

        using var index = JsonDocument.Parse(File.ReadAllText(FavorVideoResourceManager.IndexFilePath));
        var item = index.RootElement.GetProperty("items")[0];
        // Pins the names and their order in the written file. A renamed member would make indexes
        // already on disk lose that value when read.
        Assert.Equal(["dialogueTag", "groupId", "fileName", "localRelativePath", "configAssetName", "version", "crc", "size"],
            item.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, item.GetProperty("size").ValueKind);
        Assert.False(File.Exists(FavorVideoResourceManager.IndexFilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json", true)]
    [InlineData("{\"items\": 7}", true)]
    [InlineData("null", false)]
    [InlineData("", false)]
    public void An_unreadable_index_starts_empty_and_the_next_registration_writes_a_valid_one(string text, bool warns)
    {
        // Nothing has been registered yet, so the folder is created here before the text can be
        // written.
        Directory.CreateDirectory(FavorVideoResourceManager.BundleRootPath);
        File.WriteAllText(FavorVideoResourceManager.IndexFilePath, text);

        Manager.EnsureRecordsLoaded();
        Assert.Empty(Manager.Records);
        // Malformed JSON and a list of the wrong type warn once. The literal null and an empty
        // file count as an empty index and give no warning.
        Assert.Equal(warns ? 1 : 0, bed.Warnings.Count(w => w.StartsWith("[FavorVideo] 读取本地索引失败，使用空索引: ", StringComparison.Ordinal)));

        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, null, "1", 10);
        var written = JsonSerializer.Deserialize<FavorVideoBundleRecordList>(File.ReadAllText(FavorVideoResourceManager.IndexFilePath), WithFields)!;
        Assert.Equal("s01", Assert.Single(written.items!)!.dialogueTag);
    }

    [Fact]
    public void A_write_killed_half_way_leaves_the_old_index_and_the_next_save_replaces_its_leftover()
    {
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, null, "1", 10);
        // Imitates a process that died while saving: the unfinished text sits in the .tmp file and
        // the index itself is whole. Loading must ignore the leftover, and the next save must cope
        // with a .tmp that already exists.
        File.WriteAllText(FavorVideoResourceManager.IndexFilePath + ".tmp", "{\"items\":[{\"dialogueTag\":\"half");
        bed.Host.KeepFolder = true;
        string folder = bed.Host.Folder;
        bed.Dispose();

        using var next = new StoryVideoTestBed(folder);
        next.Manager.EnsureRecordsLoaded();
        Assert.Equal("1", next.Manager.GetOrCreateRecord("s01", false)!.crc);
        next.Manager.RegisterOrUpdateRecord("s02", "s02.unity3d", null, null, null, "2", 20);

        Assert.False(File.Exists(FavorVideoResourceManager.IndexFilePath + ".tmp"));
        Assert.Equal(["s01", "s02"], JsonDocument.Parse(File.ReadAllText(FavorVideoResourceManager.IndexFilePath)).RootElement
            .GetProperty("items").EnumerateArray().Select(i => i.GetProperty("dialogueTag").GetString()));
    }

    [Fact]
    public void Missing_members_read_as_absent_records_without_a_tag_are_skipped_and_a_later_duplicate_wins()
    {
        Directory.CreateDirectory(FavorVideoResourceManager.BundleRootPath);
        // Four entries, one usable tag: the null and the entry without a tag are dropped, and the
        // second "a" takes the place of the first.
        File.WriteAllText(FavorVideoResourceManager.IndexFilePath,
            """{"items":[{"dialogueTag":"a","crc":"1"},null,{"fileName":"x.unity3d"},{"dialogueTag":"a","fileName":"late.unity3d"}]}""");

        Manager.EnsureRecordsLoaded();

        var record = Manager.GetOrCreateRecord("a", false)!;
        Assert.Equal("late.unity3d", record.fileName);
        // The later duplicate replaces the whole record and is not merged into it: the first
        // entry's CRC "1" is gone. Members missing in the file stay null, unlike registered ones,
        // which default to empty text.
        Assert.Null(record.crc);
        Assert.Equal(0, record.size);
    }

    [Theory]
    [InlineData(null, 0, "kept", 500)]
    [InlineData("", 0, "", 500)]
    [InlineData("9", 700, "9", 700)]
    public void A_second_registration_replaces_only_what_it_gives(string? crc, long size, string expectedCrc, long expectedSize)
    {
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, "v1", "kept", 500);

        // Null means not given and keeps the old value, while an empty string is a value and
        // overwrites it. For the size, 0 means not given: 500 stays after 0 and becomes 700 after
        // 700.
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, null, crc, size);

        var record = Manager.GetOrCreateRecord("s01", false)!;
        Assert.Equal((expectedCrc, expectedSize, "v1"), (record.crc, record.size, record.version));
    }

    [Theory]
    [InlineData("", "s01.unity3d")]
    [InlineData("s01", "")]
    [InlineData(null, "s01.unity3d")]
    public void A_registration_without_tag_or_file_name_changes_nothing(string? tag, string fileName)
    {
        Manager.RegisterOrUpdateRecord(tag, fileName, null, null, null, null, 0);

        Assert.Empty(Manager.Records);
        // A refused registration must not even create an index file.
        Assert.False(File.Exists(FavorVideoResourceManager.IndexFilePath));
    }

    [Fact]
    public void A_record_created_on_demand_is_named_after_its_tag_and_not_saved()
    {
        var record = Manager.GetOrCreateRecord("s09", true)!;

        Assert.Equal(("s09", "s09", "s09", "s09.unity3d", "s09.unity3d", "", "", 0L),
            (record.dialogueTag, record.groupId, record.configAssetName, record.fileName, record.localRelativePath, record.version, record.crc, record.size));
        // The created record is kept in memory, so a later lookup without creation returns the
        // same object, although no index has been written.
        Assert.Same(record, Manager.GetOrCreateRecord("s09", false));
        Assert.False(File.Exists(FavorVideoResourceManager.IndexFilePath));
    }

    [Theory]
    [InlineData(new[] { "/root/", "a", "b" }, "/root/a/b")]
    [InlineData(new[] { "/root", "", "b/" }, "/root/b/")]
    [InlineData(new[] { "/root/" }, "/root/")]
    [InlineData(new string[0], "")]
    public void Paths_are_joined_with_one_slash(string[] parts, string expected) =>
        Assert.Equal(expected, FavorVideoResourceManager.CombinePath(parts));
}
