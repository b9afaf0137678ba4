/*
 * Checks the static bridge through which Lua scripts ask about downloaded story bundles and
 * register or invalidate them. Most tests create a StoryVideoTestBed, which supplies the engine,
 * the download folder and the record manager, and then call the bridge and read the result back
 * from its answers, the manager's records or the warnings. The tag of an invalidated bundle is
 * kept until ConsumeLastInvalidatedDialogueTag reads it, which also clears it.
 */
using LanternKit.Lua;
using LanternKit.Host.Story;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Story;

public sealed class FavorVideoBundleLuaBridgeTests
{
    /// <summary>
    /// No test bed is created here, so the bridge has no engine behind it. Scripts must still get
    /// plain answers and no exception.
    /// </summary>
    [Fact]
    public void Without_an_engine_every_answer_is_false_empty_or_nothing()
    {
        Assert.False(FavorVideoBundleLuaBridge.IsLocalBundleReady("s01"));
        Assert.False(FavorVideoBundleLuaBridge.IsLocalBundlePlayable("s01"));
        Assert.False(FavorVideoBundleLuaBridge.InvalidateLocalDownloadedBundle("s01"));
        Assert.Equal("", FavorVideoBundleLuaBridge.ConsumeLastInvalidatedDialogueTag());
        Assert.False(FavorVideoBundleLuaBridge.TryGetFavorVideoHotUpdateMeta("s01.unity3d", out string crc, out long size));
        Assert.Equal(("", 0L), (crc, size));
        // Returns nothing to check; the test passes if the call does not throw.
        FavorVideoBundleLuaBridge.RegisterDownloadedRecord("s01", "s01.unity3d", "1", 1);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_tag_is_neither_ready_nor_playable(string? tag)
    {
        using var bed = new StoryVideoTestBed();
        // This is the file an empty tag would lead to if it were simply joined with the extension.
        // It exists, so a false answer comes from refusing the tag and not from a missing file.
        StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download(".unity3d"), "x");

        Assert.False(FavorVideoBundleLuaBridge.IsLocalBundleReady(tag));
        Assert.False(FavorVideoBundleLuaBridge.IsLocalBundlePlayable(tag));
    }

    [Fact]
    public void A_registered_download_is_ready_and_playable_and_an_invalidated_one_is_reported_once()
    {
        using var bed = new StoryVideoTestBed();
        string download = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");
        // Registered with the file's real checksum and length, so that the record and the file
        // agree and the bundle counts as playable.
        FavorVideoBundleLuaBridge.RegisterDownloadedRecord("s01", "s01.unity3d", LanternKit.Host.Update.FileToCRC32.GetFileCRC32(download), new FileInfo(download).Length);
        // Passing false looks the record up without creating it, so a missing record would come
        // back as null.
        var record = bed.Manager.GetOrCreateRecord("s01", false)!;
        Assert.Equal(("s01", "s01.unity3d"), (record.configAssetName, record.localRelativePath));

        Assert.True(FavorVideoBundleLuaBridge.IsLocalBundleReady("s01"));
        Assert.True(FavorVideoBundleLuaBridge.IsLocalBundlePlayable("s01"));
        Assert.True(FavorVideoBundleLuaBridge.InvalidateLocalDownloadedBundle("s01"));

        // Invalidating ends readiness and leaves the tag to be collected. The first read returns
        // s01 and the second an empty string, so a script cannot handle the same loss twice.
        Assert.False(FavorVideoBundleLuaBridge.IsLocalBundleReady("s01"));
        Assert.Equal("s01", FavorVideoBundleLuaBridge.ConsumeLastInvalidatedDialogueTag());
        Assert.Equal("", FavorVideoBundleLuaBridge.ConsumeLastInvalidatedDialogueTag());
    }

    /// <summary>
    /// An empty checksum and a size of 0 mean that the caller does not know them, so the second
    /// call leaves 42 and 900 in place.
    /// </summary>
    [Fact]
    public void Registering_again_with_an_empty_crc_and_no_size_keeps_the_stored_ones()
    {
        using var bed = new StoryVideoTestBed();
        FavorVideoBundleLuaBridge.RegisterDownloadedRecord("s01", "s01.unity3d", "42", 900);

        FavorVideoBundleLuaBridge.RegisterDownloadedRecord("s01", "s01.unity3d", "", 0);

        var record = bed.Manager.GetOrCreateRecord("s01", false)!;
        Assert.Equal(("42", 900L), (record.crc, record.size));
    }

    /// <summary>
    /// Covers a direct step up, a path that goes down one folder and up two, an absolute path, and
    /// a step up written with a backslash.
    /// </summary>
    [Theory]
    [InlineData("../files.unity3d")]
    [InlineData("sub/../../x.unity3d")]
    [InlineData("/etc/x.unity3d")]
    [InlineData(@"..\x.unity3d")]
    public void A_file_name_that_leaves_the_download_folder_is_refused(string fileName)
    {
        using var bed = new StoryVideoTestBed();

        FavorVideoBundleLuaBridge.RegisterDownloadedRecord("s01", fileName, "1", 1);

        // Refusal happens before anything is stored: the lookup, which does not create, finds no
        // record for the tag.
        Assert.Null(bed.Manager.GetOrCreateRecord("s01", false));
        Assert.Contains(bed.Warnings, w => w.StartsWith("[FavorVideoBundleLuaBridge] RegisterDownloadedRecord: refused the file name", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both layouts answer to the tag intro: a file named after it, or a folder of that name
    /// holding story.json. No download or record is involved.
    /// </summary>
    [Theory]
    [InlineData("intro.json")]
    [InlineData("intro/story.json")]
    public void A_story_among_the_packaged_resources_is_playable_as_a_data_asset_or_a_story_folder(string file)
    {
        using var bed = new StoryVideoTestBed();
        string path = Path.Combine(bed.Host.Folder, "packaged", "Resources", "StoryConfig", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, """{"multiLanguage":true,"storyBoards":[{"dialogue":"1203"}]}""");

        Assert.True(FavorVideoBundleLuaBridge.IsLocalBundlePlayable("intro"));
        Assert.False(FavorVideoBundleLuaBridge.IsLocalBundlePlayable("absent"));
    }

    [Fact]
    public void Scripts_read_the_resource_list_facts_of_a_story_bundle()
    {
        // The list stores full paths, while the scripts ask by bare file name. The second entry is
        // listed without a checksum or size, which must give the same answer as a file that is not
        // listed.
        using var bed = new StoryVideoTestBed();
        StoryVideoTestBed.WriteResourceList(StoryVideoTestBed.Persistent,
            new ResourceFile(1, "lz4/favourvideos/s01.unity3d", "9f3a", 300), new ResourceFile(2, "lz4/favourvideos/s02.unity3d", "", 0));
        using var lua = new LuaState();
        // The types have to be registered before Start for the chunk to find the bridge by name.
        lua.Types.Register(StoryLuaExports.Types);
        lua.Start();

        // The three results of the out parameters; a caller may also pass placeholders for them.
        string answer = lua.DoString<string>("""
            local function row(...) return select("#", ...) .. ":" .. table.concat({ tostring((...)), tostring((select(2, ...))), tostring((select(3, ...))) }, ",") end
            return row(FavorVideoBundleLuaBridge.TryGetFavorVideoHotUpdateMeta("s01.unity3d"))
                .. "|" .. row(FavorVideoBundleLuaBridge.TryGetFavorVideoHotUpdateMeta("s02.unity3d"))
                .. "|" .. row(FavorVideoBundleLuaBridge.TryGetFavorVideoHotUpdateMeta("unknown.unity3d", nil, nil))
                .. "|" .. FavorVideoBundleLuaBridge.ConsumeLastInvalidatedDialogueTag()
            """)!;

        // The number before each colon is how many values came back: always three, even on
        // failure, where they are false, an empty string and 0. The text ends in a bar because no
        // tag was invalidated, so the last call adds an empty string.
        Assert.Equal("3:true,9f3a,300|3:false,,0|3:false,,0|", answer);
    }
}
