/*
 * Checks how FavorVideoResourceManager decides whether a story video file on disk is valid.
 * ValidateRecordFile tests a file against a record handed to it, TryGetHotUpdateFileMeta looks a
 * file name up in the resource list, and ValidatePersistentDownloadedFile picks between that list
 * and the records registered with the manager. The constructor writes one 999-byte file and takes
 * its CRC, and the tests vary the description or the bytes around it. Resource lists have to be
 * written before the first lookup, because the map built from them is kept.
 */
using System.Globalization;
using LanternKit.Host.Tests.Update;
using LanternKit.Host.Story;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Story;

public sealed class FavorVideoValidationTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so it exists before the constructor body asks for paths
    /// and writes the file. xUnit makes a new instance of the class for each case, so no case sees
    /// another's bytes or warnings.
    /// </summary>
    readonly StoryVideoTestBed bed = new();
    readonly string file;
    readonly string crc;

    public FavorVideoValidationTests()
    {
        file = StoryVideoTestBed.Download("s01.unity3d");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new byte[999]);
        crc = FileToCRC32.GetFileCRC32(file);
    }

    public void Dispose() => bed.Dispose();

    FavorVideoResourceManager Manager => bed.Manager;

    /// <summary>
    /// A size of 0 and a CRC of "-", "" or null each switch that check off. In the texts {0} stands
    /// for the file path and {1} for its CRC, filled in by the test because this static data is
    /// built without an instance. The 1000 row fails on size and expects that single warning, so
    /// its CRC is not reported as well.
    /// </summary>
    public static TheoryData<long, string?, bool, string?> RecordCases() => new()
    {
        { 0, "-", true, null },
        { 0, "", true, null },
        { 0, null, true, null },
        { 999, null, true, null },
        { 1000, "ignored", false, "[FavorVideo] 文件 size 校验失败: {0}, expect=1000, actual=999" },
        { 0, "1", false, "[FavorVideo] 文件 CRC 校验失败: {0}, expect=1, actual={1}" },
        { 999, "{1}", true, null },
    };

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void A_file_is_checked_by_the_size_then_the_crc_its_record_gives(long size, string? recordCrc, bool valid, string? warning)
    {
        var record = new FavorVideoBundleRecord { size = size, crc = recordCrc?.Replace("{1}", crc) };

        Assert.Equal(valid, Manager.ValidateRecordFile(record, file));

        // The whole sequence is compared, so a valid file must log no check warning and a failed
        // one exactly this one. The filter below lets warnings on other subjects pass.
        var expected = warning is null ? [] : new[] { string.Format(CultureInfo.InvariantCulture, warning, file, crc) };
        Assert.Equal(expected, bed.Warnings.Where(w => w.Contains("校验")));
    }

    [Fact]
    public void A_missing_file_or_record_fails()
    {
        Assert.False(Manager.ValidateRecordFile(new FavorVideoBundleRecord(), file + ".missing"));
        Assert.False(Manager.ValidateRecordFile(null, file));
    }

    [Theory]
    [InlineData(998)]
    [InlineData(999)] // the same length: a cache keyed by length alone would answer the old CRC
    public void A_changed_file_is_read_again_for_its_crc(int newLength)
    {
        // Only the CRC is set, so the 998-byte case must also fail on its CRC and not on its
        // length, as the warning asserted at the end requires.
        var record = new FavorVideoBundleRecord { crc = crc };
        // This first check succeeds and gives a cache the chance to hold the old CRC, which the
        // second check must not reuse.
        Assert.True(Manager.ValidateRecordFile(record, file));

        File.WriteAllBytes(file, Enumerable.Repeat((byte)0x5A, newLength).ToArray());
        // Moves the write time clearly forward, since two writes in quick succession could
        // otherwise carry the same timestamp and leave the 999-byte case with nothing but its
        // content changed.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));

        Assert.False(Manager.ValidateRecordFile(record, file));
        Assert.Contains(bed.Warnings, w => w.StartsWith("[FavorVideo] 文件 CRC 校验失败: ", StringComparison.Ordinal) && w.EndsWith("actual=" + FileToCRC32.GetFileCRC32(file), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(@"lz4\favourvideos\s01.unity3d")]
    [InlineData("lz4/favourvideos/s01.unity3d")]
    [InlineData("other/favourvideos/s01.unity3d")]
    public void The_resource_list_entry_of_a_story_is_found_by_its_file_name(string listed)
    {
        // The listed folder may use either separator and any parent, but the second entry, under
        // lz4/ui, must stay unfound although it is in the same list.
        StoryVideoTestBed.WriteResourceList(StoryVideoTestBed.Persistent, new ResourceFile(1, listed, "77", 999), new ResourceFile(2, "lz4/ui/x.unity3d", "5", 3));

        Assert.True(Manager.TryGetHotUpdateFileMeta("s01.unity3d", out string? found, out long size));
        Assert.Equal(("77", 999L), (found, size));
        Assert.False(Manager.TryGetHotUpdateFileMeta("x.unity3d", out _, out _));
    }

    [Fact]
    public void A_list_entry_without_crc_or_size_is_not_found_and_the_packaged_list_serves_when_no_downloaded_one_exists()
    {
        // Only the packaged list is written. The s01 entry has neither CRC nor size and counts as
        // absent, while the size of 12 alone is enough for s02.
        StoryVideoTestBed.WriteResourceList(StoryVideoTestBed.Packaged, new ResourceFile(1, "lz4/favourvideos/s01.unity3d", "", 0),
            new ResourceFile(2, "lz4/favourvideos/s02.unity3d", "", 12));

        Assert.False(Manager.TryGetHotUpdateFileMeta("s01.unity3d", out string? crcText, out long size));
        // A miss gives back an empty string and 0, not null.
        Assert.Equal(("", 0L), (crcText, size));
        Assert.True(Manager.TryGetHotUpdateFileMeta("s02.unity3d", out _, out size));
        Assert.Equal(12, size);
    }

    [Fact]
    public void The_list_map_is_built_once_per_process()
    {
        // This lookup finds no list and fixes an empty map, so the list written next goes
        // unnoticed even though it names the file.
        Assert.False(Manager.TryGetHotUpdateFileMeta("s01.unity3d", out _, out _));

        StoryVideoTestBed.WriteResourceList(StoryVideoTestBed.Persistent, new ResourceFile(1, "lz4/favourvideos/s01.unity3d", "1", 1));

        Assert.False(Manager.TryGetHotUpdateFileMeta("s01.unity3d", out _, out _));
    }

    [Fact]
    public void A_damaged_resource_list_is_a_warning_and_no_entries()
    {
        File.WriteAllText(StoryVideoTestBed.Persistent + "files.unity3d", "not a bundle");

        // The read error must not escape to the caller: the lookup answers false and the cause
        // goes to the warnings.
        Assert.False(Manager.TryGetHotUpdateFileMeta("s01.unity3d", out _, out _));
        Assert.Contains(bed.Warnings, w => w.StartsWith("[FavorVideo] 读取 files.unity3d 失败: ", StringComparison.Ordinal));
    }

    public enum Describer { List, Index, Neither }

    [Theory]
    [InlineData(Describer.List, true, true)]
    [InlineData(Describer.List, false, false)]
    [InlineData(Describer.Index, true, true)]
    [InlineData(Describer.Index, false, false)]
    [InlineData(Describer.Neither, false, true)]
    public void A_download_is_checked_against_the_list_else_the_index_else_accepted(Describer describer, bool matching, bool valid)
    {
        // "1" plays the CRC that does not match the file.
        string expected = matching ? crc : "1";
        if (describer == Describer.List)
        {
            // The size is 0, so the CRC alone decides.
            StoryVideoTestBed.WriteResourceList(StoryVideoTestBed.Persistent, new ResourceFile(1, "lz4/favourvideos/s01.unity3d", expected, 0));
            // The list wins over a record that would fail.
            Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, null, matching ? "1" : crc, 0);
        }
        // The folder and the capital S differ from the name being validated, yet the record must
        // be found: with the wrong CRC the result is false, whereas a record that was not found
        // would be accepted like the Neither case.
        if (describer == Describer.Index)
            Manager.RegisterOrUpdateRecord("s01", "dir/S01.unity3d", null, null, null, expected, 0);

        Assert.Equal(valid, Manager.ValidatePersistentDownloadedFile("s01.unity3d", file));
    }

    public enum SignedCase { Listed, NotListed, CrcForged, ListNotSigned, ListSignedByAnotherKey }

    [Theory]
    [InlineData(SignedCase.Listed, true)]
    [InlineData(SignedCase.NotListed, false)]
    [InlineData(SignedCase.CrcForged, false)]
    [InlineData(SignedCase.ListNotSigned, false)]
    [InlineData(SignedCase.ListSignedByAnotherKey, false)]
    public void With_a_content_key_only_the_signed_list_vouches_for_a_download(SignedCase kind, bool valid)
    {
        // This key is the one the host checks against; the other is made with configure: false, so
        // its signature is well formed but comes from the wrong key.
        using var key = new ContentSigningKey();
        using var other = new ContentSigningKey(configure: false);
        string listed = kind == SignedCase.NotListed ? "lz4/favourvideos/other.unity3d" : "lz4/favourvideos/s01.unity3d";
        // The SHA-256 is taken here from the first bytes, so the list must be written before the
        // forged case replaces them.
        StoryVideoTestBed.WriteResourceList(StoryVideoTestBed.Persistent,
            new ResourceFile(1, listed, crc, 999) { sha256 = FileToSHA256.GetFileSHA256(file) });
        // A list left in place unchecked (by a kill between its download and its check, say) must not vouch.
        if (kind != SignedCase.ListNotSigned)
            (kind == SignedCase.ListSignedByAnotherKey ? other : key).SignFile(StoryVideoTestBed.Persistent + UpdateConfigs.FILES);
        // A record from the scripts would vouch for the file without a key; with one it counts for nothing.
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, null, crc, 999);
        // Different content brought to the same CRC, so only the SHA-256 in the list can tell it
        // from the listed file.
        if (kind == SignedCase.CrcForged)
            File.WriteAllBytes(file, CrcForgery.WithCrc(Enumerable.Repeat((byte)0x41, 999).ToArray(), uint.Parse(crc, CultureInfo.InvariantCulture)));

        // Guards the setup: the CRC agrees in all the cases, so a refusal below cannot come from a
        // CRC mismatch.
        Assert.Equal(crc, FileToCRC32.GetFileCRC32(file));
        Assert.Equal(valid, Manager.ValidatePersistentDownloadedFile("s01.unity3d", file));
        // The signature warning belongs to the two cases where the list itself is rejected. An
        // unlisted or forged file fails under an accepted list and must not log it.
        Assert.Equal(kind is SignedCase.ListNotSigned or SignedCase.ListSignedByAnotherKey,
            bed.Warnings.Any(w => w.Contains("files.unity3d is not trusted for story bundles: files.unity3d.sig ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_record_that_describes_nothing_accepts_the_file()
    {
        // Unlike the Neither case a record exists here, but "-" and 0 leave it nothing to compare.
        Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", null, null, null, "-", 0);

        Assert.True(Manager.ValidatePersistentDownloadedFile("s01.unity3d", file));
    }

    /// <summary>
    /// The paths are judged as text, and none of these files is created. Separators and letter case
    /// do not matter, while sharing just the lz4 parent or the start of a folder name is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("/data/Android/lz4/favourvideos/s01.unity3d", true)]
    [InlineData(@"C:\data\Android\LZ4\FavourVideos\s01.unity3d", true)]
    [InlineData("/data/Android/FavorVideoBundles/s01.unity3d", true)]
    [InlineData("/data/Android/lz4/levelvideo/s01.unity3d", false)]
    [InlineData("/data/Android/FavorVideoCache/s01.unity3d", false)]
    [InlineData("", false)]
    public void Only_the_download_folders_hold_downloaded_paths(string path, bool downloaded) =>
        Assert.Equal(downloaded, FavorVideoResourceManager.IsPersistentDownloadedPath(path));
}
