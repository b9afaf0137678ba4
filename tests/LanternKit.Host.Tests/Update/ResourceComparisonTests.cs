using LanternKit.Engine.Assets.Archive;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>The comparison of the new list with the packaged list and the persistent directory, and the clean-up.</summary>
public class ResourceComparisonTests
{
    private const string Name = "lz4/ui.unity3d";

    /// <summary>
    /// The last flag is false for the three rows without a persistent file, and for the row where
    /// the packaged copy matches but the persistent one is stale: there the check itself has to
    /// delete the file. A copy that is to be downloaded again stays in place.
    /// </summary>
    public static TheoryData<string, string?, string?, bool, bool> DecisionTable => new()
    {
        // new CRC "N"; packaged CRC; persistent CRC; download?; persistent copy still there?
        { "persistent matches the new list", "S", "N", false, true },
        { "packaged matches, persistent is stale", "N", "P", false, false },
        { "neither matches", "S", "P", true, true },
        { "only packaged, equal", "N", null, false, false },
        { "only packaged, different", "S", null, true, false },
        { "only persistent, equal", null, "N", false, true },
        { "only persistent, different", null, "P", true, true },
        { "neither copy", null, null, true, false },
    };

    [Theory]
    [MemberData(nameof(DecisionTable))]
    public void Each_entry_is_downloaded_kept_or_left_to_the_packaged_copy(string @case, string? packaged, string? persistent,
        bool download, bool persistentKept)
    {
        using var bed = new ComparisonBed();
        var crcs = new Dictionary<string, string> { ["N"] = "111", ["S"] = "222", ["P"] = "333" };
        var newEntry = new ResourceFile(0, Name, crcs["N"], 10);
        var streamEntry = packaged is null ? null : new ResourceFile(0, Name, crcs[packaged], 10);
        ResourceFile? persistentEntry = null;
        if (persistent is not null)
        {
            // The text "x" hashes to neither 111 nor 333, and the entry's size is 0 against 10 in
            // the new list. The decision thus rests on the CRC given in the entry and on the file
            // being there.
            bed.WritePersistent(Name, "x");
            persistentEntry = new ResourceFile(0, Name, crcs[persistent], 0);
        }

        Assert.True(download == ResourcesUpdateManager.Instance.CheckNeedDownLoad(newEntry, streamEntry, persistentEntry), @case);
        Assert.Equal(persistentKept, File.Exists(bed.Persistent + Name));
    }

    [Fact]
    public void A_scan_entry_whose_file_has_gone_counts_as_absent()
    {
        using var bed = new ComparisonBed();
        var entry = new ResourceFile(0, Name, "111", 10);
        // The scan entry's CRC equals the new one, yet no file was written, so the answer must be
        // to download.
        Assert.True(ResourcesUpdateManager.Instance.CheckNeedDownLoad(entry, null, new ResourceFile(0, Name, "111", 0)));
    }

    [Fact]
    public void The_comparison_skips_other_art_fonts_and_story_videos_and_cleans_what_no_entry_names()
    {
        using var bed = new ComparisonBed();
        var current = bed.WritePersistent("lz4/current.unity3d", "same");
        bed.WritePersistent("lz4/stale.unity3d", "old bytes");
        bed.WritePersistent("lz4/gone.unity3d", "not listed any more");
        // Entry 4 below names this file, yet it is expected to go: of the two art font folders,
        // artfont_zh is the one fetched here.
        bed.WritePersistent("lz4/artfont_en/font.unity3d", "english");
        bed.WritePersistent("lz4/FavourVideos/story1.unity3d", "story");
        bed.WritePersistent("FavorVideoCache/a.stamp", "keep");
        bed.WritePersistent("FavorVideoBundles/favor_video_index.json", "{}");
        // A partial download is kept when the list names its final file, as it does
        // lz4/wanted.unity3d, and removed when it doesn't.
        bed.WritePersistent("lz4/wanted.unity3d.tmp", "partial");
        bed.WritePersistent("lz4/unwanted.unity3d.tmp", "partial of an unlisted file");
        bed.WritePersistent("version.txt", "{}");
        bed.WritePersistent("config.txt", "{}");
        bed.WritePersistent("Language.json", "[]");
        // Entry 0 carries the real CRC of its file and needs no download; entry 1 gives 12345 for
        // a file holding "old bytes" and does. The story videos, entries 5 and 6, are passed over,
        // even with the folder name in capitals.
        bed.WriteNewList(
            new ResourceFile(0, "lz4/current.unity3d", FileToCRC32.GetFileCRC32(current), 4),
            new ResourceFile(1, "lz4/stale.unity3d", "12345", 7),
            new ResourceFile(2, "lz4/wanted.unity3d", "999", 100),
            new ResourceFile(3, "lz4/artfont_zh/font.unity3d", "42", 5),
            new ResourceFile(4, "lz4/artfont_en/font.unity3d", "43", 5),
            new ResourceFile(5, "lz4/FavourVideos/story1.unity3d", "44", 5),
            new ResourceFile(6, "lz4/FAVOURVIDEOS/story2.unity3d", "45", 5));

        ResourcesUpdateManager.Instance.CalculateDownLoadFiles();

        Assert.Equal(["lz4/artfont_zh/font.unity3d", "lz4/stale.unity3d", "lz4/wanted.unity3d"],
            ResourcesUpdateManager.Instance.DownLoadFiles.Keys.Order(StringComparer.Ordinal));
        // Of thirteen files on disk, three must be gone: gone.unity3d, the artfont_en font and the
        // unwanted .tmp. The stale file stays although it is due for download.
        string[] kept =
        [
            "files.unity3d", "lz4/current.unity3d", "lz4/stale.unity3d", "lz4/FavourVideos/story1.unity3d",
            "FavorVideoCache/a.stamp", "FavorVideoBundles/favor_video_index.json", "lz4/wanted.unity3d.tmp",
            "version.txt", "config.txt", "Language.json",
        ];
        Assert.Equal(kept.Order(StringComparer.Ordinal), bed.PersistentFiles());
        Assert.Contains("ResUpdate=====>Skip startup download (on-demand favor video): lz4/FAVOURVIDEOS/story2.unity3d", bed.Test.Messages);
        Assert.Contains("NeedDownLoad====>FileName:lz4/stale.unity3d:[NewFile.CRC:12345],[StreamFile.CRC:Null],[PersistentFile.CRC:"
            + FileToCRC32.GetStrCRC32("old bytes") + "]", bed.Test.Messages);
        // Ten equals the number of names kept above, not the three files removed.
        Assert.Contains("ResUpdate=====>DeleteUnUseFiles,Count:10", bed.Test.Messages);
    }

    [Fact]
    public void An_entry_without_a_file_name_is_refused_with_one_warning_and_the_rest_of_the_list_is_used()
    {
        using var bed = new ComparisonBed();
        bed.WriteNewList(new ResourceFile(3, null!, "7", 1), new ResourceFile(4, Name, "111", 10), new ResourceFile(5, "", "8", 2));

        ResourcesUpdateManager.Instance.CalculateDownLoadFiles();

        Assert.Equal([Name], ResourcesUpdateManager.Instance.DownLoadFiles.Keys);
        string[] warnings = [.. bed.Test.Lines.Where(l => l.Type == LanternKit.Engine.Core.LogType.Warning).Select(l => l.Message)];
        Assert.Equal(
        [
            "ResUpdate=====>GetNewResourceFiles skips an entry without a file name: id:3,crc:7,size:1",
            "ResUpdate=====>GetNewResourceFiles skips an entry without a file name: id:5,crc:8,size:2",
        ], warnings);
    }

    [Fact]
    public void A_damaged_config_file_set_aside_by_the_boot_outlives_the_same_boots_clean_up()
    {
        using var bed = new ComparisonBed();
        bed.WritePersistent("config.txt", "{ damaged");
        bed.WritePersistent("lz4/stray.unreadable", "not a host file");
        ConfigManager.Instance.Init();
        Assert.True(File.Exists(bed.Persistent + "config.txt.unreadable"));
        bed.WriteNewList(new ResourceFile(0, Name, "111", 10));

        ResourcesUpdateManager.Instance.CalculateDownLoadFiles();

        Assert.Equal("{ damaged", File.ReadAllText(bed.Persistent + "config.txt.unreadable"));
        Assert.False(File.Exists(bed.Persistent + "lz4/stray.unreadable"));
    }

    /// <summary>
    /// Names match in either letter case and with either slash. Spelling matters: "favourvideos" is
    /// outside this rule, though the comparison above still keeps a listed file there.
    /// </summary>
    [Theory]
    [InlineData("FavorVideoCache/x.stamp", true)]
    [InlineData("lz4\\favorvideobundles\\y", true)]
    [InlineData("a/FAVOR_VIDEO_INDEX.JSON", true)]
    [InlineData("lz4/favourvideos/z.unity3d", false)]
    [InlineData("", false)]
    public void Story_video_cache_and_records_are_preserved(string name, bool preserved)
    {
        Assert.Equal(preserved, ResourcesUpdateManager.ShouldPreservePersistentFile(name));
    }

    /// <summary>
    /// A path with a scheme is not direct, even with the scheme in capitals, and neither is an
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData("/data/files.unity3d", true)]
    [InlineData("http://host/files.unity3d", false)]
    [InlineData("JAR:file:///app.apk!/files.unity3d", false)]
    [InlineData("", false)]
    public void Only_local_paths_are_direct(string path, bool direct)
    {
        Assert.Equal(direct, ResourcesUpdateManager.IsDirectFilePath(path));
    }

    [Fact]
    public void The_packaged_list_is_read_and_a_short_or_foreign_file_is_refused()
    {
        using var bed = new ComparisonBed();
        ContentFolder.WriteListFile(bed.Packaged + UpdateConfigs.FILES, [new ResourceFile(7, "a.unity3d", "1", 2)]);
        var list = Assert.Single(bed.Compare.GetStreamResourceFiles()!);
        // The text form checks all four fields at once after the trip through the bundle.
        Assert.Equal("id:7,fileName:a.unity3d,crc:1,size:2", list.ToString());

        // A file that ends inside the archive signature, then one that has the signature and nothing else.
        File.WriteAllText(bed.Persistent + UpdateConfigs.FILES, ArchiveFormat.Signature[..5]);
        Assert.Null(bed.Compare.GetNewResourceFiles());
        Assert.False(ResourcesUpdateManager.HasUnityFSMagic(bed.Persistent + UpdateConfigs.FILES));
        File.WriteAllText(bed.Persistent + UpdateConfigs.FILES, ArchiveFormat.Signature + " but no archive");
        Assert.Null(bed.Compare.GetNewResourceFiles());
        Assert.Contains(bed.Test.Lines, l => l.Message.StartsWith("ResUpdate=====>GetNewResourceFiles LoadFromFile null:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_text_checksums_and_the_signed_body_match_standard_CRC_32()
    {
        var manager = UpdateManager.Instance;
        Assert.Equal(0UL, manager.GetCRC32Str(""));
        Assert.Equal(0xCBF43926UL, manager.GetCRC32Str("123456789"));
        // The é counts as a question mark, as in ASCII encoding, so for such text this checksum
        // differs from the UTF-8 one of FileToCRC32.
        Assert.Equal(manager.GetCRC32Str("a?b"), manager.GetCRC32Str("a\u00e9b"));
        Assert.Equal(0x77073096UL, manager.Crc32Table[1]);

        var body = System.Text.Json.Nodes.JsonNode.Parse(manager.PostServerInfo())!.AsObject();
        // Taken from the body so that the signature is recomputed for the same second: for
        // 1700000000 the signed text is "time=1700000000&" followed by the salt.
        var time = body["time"]!.GetValue<long>();
        Assert.InRange(time, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.Equal(FileToCRC32.GetStrCRC32("time=" + time + "&" + AppConst.SignSalt), body["sign"]!.GetValue<string>());
    }

    // The update's text sum reads ASCII (anything above 127 counts as "?"), the CRC routines' text sum reads UTF-8:
    // equal on ASCII text, apart on any other.
    [Theory]
    [InlineData("123456789", "123456789", "123456789")]
    [InlineData("time=1&salt", "time=1&salt", "time=1&salt")]
    [InlineData("a\u00e9b", "a?b", "a\u00e9b")]
    [InlineData("\u6545\u4e8b", "??", "\u6545\u4e8b")]
    public void The_two_text_sums_read_their_own_encodings_with_one_CRC(string text, string asAscii, string asUtf8)
    {
        Assert.Equal(FileToCRC32.GetCRC32(System.Text.Encoding.Latin1.GetBytes(asAscii)), UpdateManager.Instance.GetCRC32Str(text).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(FileToCRC32.GetCRC32(System.Text.Encoding.UTF8.GetBytes(asUtf8)), FileToCRC32.GetStrCRC32(text));
        Assert.Equal(text == asAscii, FileToCRC32.GetStrCRC32(text) == UpdateManager.Instance.GetCRC32Str(text).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A host with the update roots set and the new list written straight into the persistent directory.</summary>
    private sealed class ComparisonBed : IDisposable
    {
        /// <summary>
        /// The runtime is made before AppConst's paths are read; copying them into UpdateConfigs
        /// makes both classes name the same directories.
        /// </summary>
        public ComparisonBed()
        {
            Test = new HostTestRuntime();
            Directory.CreateDirectory(AppConst.StreamPath);
            UpdateConfigs.StreamPath = AppConst.StreamPath;
            UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
        }

        public HostTestRuntime Test { get; }

        public string Persistent => AppConst.PersistentDataPath;

        public string Packaged => AppConst.StreamPath;

        public ResourcesUpdateManager Compare => ResourcesUpdateManager.Instance;

        public string WritePersistent(string name, string text)
        {
            // Joined without a separator, so the root must end in one. PersistentFiles relies on
            // that too when it cuts off the root to leave names such as lz4/current.unity3d.
            var path = Persistent + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        public void WriteNewList(params ResourceFile[] entries) => ContentFolder.WriteListFile(Persistent + UpdateConfigs.FILES, entries);

        public IEnumerable<string> PersistentFiles() =>
            FileUtil.GetAllFiles(Persistent).Select(p => p[Persistent.Length..]).Order(StringComparer.Ordinal);

        public void Dispose() => Test.Dispose();
    }
}
