/*
 * Covers dotted lookups in JSON text, the saved config file, and the version data that is merged
 * from a packaged copy and a persistent one. The text passed to HostTestRuntime plays the packaged
 * version, while tests write the persistent file themselves or let SaveVersion create it. File
 * tests then follow one path: prepare the files, call Init or InitVersions, and check values,
 * bytes on disk and logged lines. Damaged input must end in a logged line rather than an
 * exception.
 */
using LanternKit.Host.Boot;
using LanternKit.Host.Config;

namespace LanternKit.Host.Tests.Config;

public class ConfigAndVersionTests
{
    /// <summary>
    /// Only a string leaf answers, so the number 8080 gives null. In "a..b" the empty middle
    /// segment is a key in its own right: a, then "", then b gives x. An array root or cut-off JSON
    /// gives null rather than throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"net\":{\"ip\":\"1.2.3.4\"}}", "net.ip", "1.2.3.4")]
    [InlineData("{\"net\":\"text\"}", "net.ip", null)]
    [InlineData("{\"net\":{\"port\":8080}}", "net.port", null)]
    [InlineData("{\"a\":{\"\":{\"b\":\"x\"}}}", "a..b", "x")]
    [InlineData("[1,2]", "net", null)]
    [InlineData("{\"cut", "net", null)]
    public void Dotted_lookups_follow_objects_to_string_leaves(string json, string path, string? expected)
    {
        Assert.Equal(expected, new MConfig(json).GetInfo(path));
    }

    [Fact]
    public void Setting_a_missing_key_creates_nothing_and_an_existing_one_is_replaced()
    {
        var config = new MConfig("{\"net\":{},\"name\":\"a\"}");
        config.SetInfo("net.ip", "1.1.1.1");
        config.SetInfo("name", "b");
        // The net object stays empty because its ip key did not exist, while name goes from a to
        // b.
        Assert.Equal("{\"net\":{},\"name\":\"b\"}", config.ToJson());
    }

    [Fact]
    public void Config_file_is_saved_with_a_byte_order_mark_and_read_back()
    {
        using var test = new HostTestRuntime();
        var manager = new ConfigManager();
        manager.SetNetInfo("{\"server\":{\"host\":\"h\"}}");
        var bytes = File.ReadAllBytes(ConfigManager.FilePath);
        // These three bytes are the UTF-8 byte order mark, checked on the raw file because
        // ReadAllText would strip it.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);

        var reread = new ConfigManager();
        // Constructing a manager reads nothing; the saved value appears only after Init.
        Assert.Null(reread.GetConfigInfo("server.host"));
        reread.Init();
        Assert.Equal("h", reread.GetConfigNetInfo("server.host"));
    }

    /// <summary>
    /// Parts count from 1, so 1.2.3 against 1.3.0 gives 2, and so does the reverse: the result says
    /// where they differ, not which is newer. Equal versions give 0, and a null, a missing part or
    /// a non-numeric part gives -1.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", 0)]
    [InlineData("2.0.0", "1.0.0", 1)]
    [InlineData("1.0.1", "1.0.0", 3)]
    [InlineData("1.2.3", "1.3.0", 2)]
    [InlineData("1.3.0", "1.2.3", 2)]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.a.0", "1.0.0", -1)]
    [InlineData(null, "1.0.0", -1)]
    public void Version_compare_gives_the_position_of_the_first_difference(string? a, string? b, int expected)
    {
        Assert.Equal(expected, VersionManager.VersionCompare(a, b));
    }

    [Fact]
    public void Without_a_persistent_file_the_packaged_copy_answers_and_the_first_save_creates_the_file()
    {
        using var test = new HostTestRuntime("{\"version\":\"1.0.0\",\"packageVersion\":\"1.0\",\"channel\":\"c\"}");
        var versions = new VersionManager();
        versions.InitVersions();
        Assert.Null(versions.externalVersion);
        Assert.Equal("1.0.0", versions.GetLocalVersion());

        versions.SaveVersion(new VersionPar { version = "1.0.5", sdkLodingUrl = null });
        var saved = new LanternKit.Host.Config.Version(File.ReadAllText(versions.VersionsFilePath));
        Assert.Equal("1.0.5", saved.GetInfo("version"));
        // The save named no channel, so this value was carried over from the packaged copy into
        // the new file.
        Assert.Equal("c", saved.GetInfo("channel"));
        // A null value is still written as a key, so presence is tested rather than content.
        Assert.True(saved.info!.ContainsKey("sdkLodingUrl"));
        // Unlike the config file, the version file starts without a byte order mark.
        Assert.NotEqual(0xEF, File.ReadAllBytes(versions.VersionsFilePath)[0]);
    }

    [Fact]
    public void After_an_app_update_the_persistent_copy_takes_the_package_values_and_keeps_its_own_keys()
    {
        using var test = new HostTestRuntime("{\"version\":\"2.0.0\",\"packageVersion\":\"2.0\",\"resUrl\":\"http://new/\",\"logUrl\":\"L\"}");
        // The persistent copy has no packageVersion, which is what marks it as older than the
        // package. It also holds a key the package lacks, to show that the merge does not drop it.
        File.WriteAllText(AppConst.PersistentDataPath + "version.txt", "{\"version\":\"1.0.9\",\"resUrl\":\"http://old/\",\"sdkLodingUrl\":\"s\"}");
        var versions = new VersionManager();
        versions.InitVersions();

        Assert.Equal("2.0", versions.GetVersionInfo("packageVersion"));
        Assert.Equal("2.0.0", versions.GetLocalVersion());
        Assert.Equal("http://new/", versions.GetVersionInfo("resUrl"));
        Assert.Equal("s", versions.GetVersionInfo("sdkLodingUrl"));
        Assert.Equal("L", versions.GetVersionInfo("logUrl")); // persistent copy lacks it: the packaged one answers
        // Nothing stands after "persistent=" because the old copy had no packageVersion to print.
        Assert.Contains(test.Messages, m => m == "PackageVersion 以APK为准: persistent= -> apk=2.0");
        // Reads the disk again: the merge must be saved, not just held in memory.
        Assert.Equal("2.0", new LanternKit.Host.Config.Version(File.ReadAllText(versions.VersionsFilePath)).GetInfo("packageVersion"));
    }

    [Fact]
    public void A_cut_off_persistent_copy_is_loaded_without_a_table_and_the_packaged_copy_answers()
    {
        using var test = new HostTestRuntime("{\"version\":\"1.0.0\"}");
        File.WriteAllText(AppConst.PersistentDataPath + "version.txt", "{\"version\":\"1.");
        var versions = new VersionManager();
        versions.InitVersions();
        Assert.NotNull(versions.externalVersion);
        // The object exists but its table is null, so a caller has to check info before using it.
        Assert.Null(versions.externalVersion!.info);
        Assert.Equal("1.0.0", versions.GetVersionInfo("version"));
    }

    [Theory]
    [InlineData("{\"version\":\"1.")]
    [InlineData("[\"not\", \"an object\"]")]
    [InlineData("")]
    public void A_damaged_persistent_version_file_is_kept_as_unreadable_with_a_warning(string damaged)
    {
        using var test = new HostTestRuntime("{\"version\":\"1.0.0\"}");
        var path = AppConst.PersistentDataPath + "version.txt";
        File.WriteAllText(path, damaged);
        var versions = new VersionManager();
        versions.InitVersions();
        // The save comes after the damaged text was met; the assertions check that it writes a new
        // file without losing the old bytes, which sit beside it under the added ".unreadable"
        // suffix.
        versions.SaveVersion(new VersionPar { version = "1.0.1" });

        Assert.Equal(damaged, File.ReadAllText(path + ".unreadable"));
        Assert.Equal("1.0.1", new LanternKit.Host.Config.Version(File.ReadAllText(path)).GetInfo("version"));
        Assert.Contains(test.Lines, l => l.Type == LanternKit.Engine.Core.LogType.Warning && l.Message.Contains(path + ".unreadable"));
    }

    [Fact]
    public void A_damaged_packaged_version_is_an_error_line()
    {
        using var test = new HostTestRuntime("{\"version\":");
        new VersionManager().InitVersions();
        // A damaged package is logged as an error, whereas a damaged persistent file gets a
        // warning.
        Assert.Contains(test.Lines, l => l.Type == LanternKit.Engine.Core.LogType.Error && l.Message.Contains("\"version\"") && l.Message.Contains("not a JSON object"));
    }

    [Fact]
    public void A_damaged_config_file_is_kept_as_unreadable_and_a_later_save_writes_a_fresh_one()
    {
        using var test = new HostTestRuntime();
        File.WriteAllText(ConfigManager.FilePath, "{\"server\":");
        var manager = new ConfigManager();
        manager.Init();
        Assert.Null(manager.GetConfigInfo("server"));
        Assert.Equal("{\"server\":", File.ReadAllText(ConfigManager.FilePath + ".unreadable"));
        // The damaged file is moved aside, not copied, so the path is free until the next save.
        Assert.False(File.Exists(ConfigManager.FilePath));
        Assert.Contains(test.Lines, l => l.Type == LanternKit.Engine.Core.LogType.Warning && l.Message.Contains(".unreadable"));

        manager.SetNetInfo("{\"server\":{\"host\":\"h\"}}");
        Assert.Equal("h", manager.GetConfigInfo("server.host"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void Setting_text_that_is_not_a_JSON_object_keeps_the_config_file_and_says_why(string text)
    {
        using var test = new HostTestRuntime();
        var manager = new ConfigManager();
        manager.SetNetInfo("{\"server\":{\"host\":\"h\"}}");
        // Raw bytes are compared, so even a rewrite with different formatting would fail the test.
        var before = File.ReadAllBytes(ConfigManager.FilePath);

        manager.SetNetInfo(text);

        Assert.Equal(before, File.ReadAllBytes(ConfigManager.FilePath));
        Assert.Equal("h", manager.GetConfigInfo("server.host"));
        Assert.Contains(test.Lines, l => l.Type == LanternKit.Engine.Core.LogType.Error && l.Message.Contains("not a JSON object"));
    }
}
