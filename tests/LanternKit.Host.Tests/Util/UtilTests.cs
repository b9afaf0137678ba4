/*
 * Checks the static helpers of ScriptUtil: version and uid texts, data-folder files, hashes, scene
 * and component lookups, and network state. Tests that need an engine open their own
 * HostTestRuntime and dispose it at the end, while text-only tests call the helpers directly.
 * Static values such as packGameVersion and AppConst.DebugMode are not tied to a runtime, so the
 * tests that depend on them set them first. Work that finishes on the thread pool is awaited with
 * StepUntil, which runs engine frames until a condition holds.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Scripting;
using LanternKit.Host.Config;
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Util;

public class UtilTests
{
    [Theory]
    [InlineData("1.2.10", "1.2.9", 1)]
    [InlineData("1.2.9", "1.2.10", -1)]
    [InlineData("1.2.3", "1.2.3.9", 0)]
    [InlineData("1.x.3", "1.0.3", 0)]
    [InlineData("", "1.0.0", -1)]
    [InlineData("1.0.0", "", 1)]
    public void Game_versions_compare_by_number_and_empty_texts_by_ordinal(string a, string b, int expected)
    {
        Assert.Equal(expected, LanternKit.Host.Scripting.ScriptUtil.CompareGameVersion(a, b));
    }

    /// <summary>
    /// A text without an underscore comes back whole, and one that ends in an underscore gives an
    /// empty text rather than null.
    /// </summary>
    [Theory]
    [InlineData("abc_12_345", "345")]
    [InlineData("345", "345")]
    [InlineData("tail_", "")]
    public void Uid_is_the_part_after_the_last_underscore(string uid, string expected)
    {
        Assert.Equal(expected, LanternKit.Host.Scripting.ScriptUtil.Uid(uid));
    }

    /// <summary>
    /// The packaged folder is given relative to differently nested data folders, so a path that
    /// assumes one fixed layout fails at least one of the rows.
    /// </summary>
    [Theory]
    [InlineData(".", "packaged")]
    [InlineData("app", "../packaged")]
    [InlineData("app/bin", "../../elsewhere/pack")]
    public void Data_paths_lead_into_the_packaged_folder_wherever_it_lies(string appDataDir, string packagedDir)
    {
        using var test = new HostTestRuntime(packagedDir: packagedDir, appDataDir: appDataDir);
        // The trailing slash is part of the expected value: the paths are compared as exact texts,
        // and other tests append file names straight to DataPath.
        var platformFolder = EngineRuntime.Current.Paths.PackagedDataPath + "/Android/";
        Directory.CreateDirectory(platformFolder + "lua");
        File.WriteAllText(platformFolder + "lua/probe.txt", "x");

        Assert.Equal(platformFolder, LanternKit.Host.Scripting.ScriptUtil.DataPath);
        Assert.Equal(platformFolder, LanternKit.Host.Scripting.ScriptUtil.AppRootPath);
        Assert.True(LanternKit.Host.Scripting.ScriptUtil.IsFileExist("lua/probe.txt"));
        Assert.Equal("x", LanternKit.Host.Scripting.ScriptUtil.ReadFileFromDataPath("lua/probe.txt"));
    }

    [Fact]
    public void Data_path_writes_make_the_folder_and_replace_the_text_whole()
    {
        using var test = new HostTestRuntime();
        LanternKit.Host.Scripting.ScriptUtil.WriteFileToDataPath("saves/slot1.txt", "first, longer text");
        // The second text takes 6 bytes in UTF-8 and the first 18, so writing over the old file
        // without truncating it would leave 12 stale bytes behind.
        LanternKit.Host.Scripting.ScriptUtil.WriteFileToDataPath("saves/slot1.txt", "灯笼");

        Assert.Equal("灯笼", LanternKit.Host.Scripting.ScriptUtil.ReadFileFromDataPath("saves/slot1.txt"));
        // Comparing raw bytes also rules out a byte order mark, which reading the file back as
        // text could hide.
        Assert.Equal("灯笼"u8.ToArray(), File.ReadAllBytes(LanternKit.Host.Scripting.ScriptUtil.DataPath + "saves/slot1.txt"));
        // The folder must hold just the target, so a write that goes through a temporary file may
        // not leave it there.
        Assert.Equal(["slot1.txt"], Directory.GetFiles(LanternKit.Host.Scripting.ScriptUtil.DataPath + "saves").Select(Path.GetFileName));
        Assert.Null(LanternKit.Host.Scripting.ScriptUtil.ReadFileFromDataPath("saves/slot2.txt"));
    }

    [Fact]
    public void Hashes_are_lower_case_hex()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", LanternKit.Host.Scripting.ScriptUtil.md5("abc"));
        // The text and byte variants must agree, so a script may hash either form of the same
        // content.
        Assert.Equal(LanternKit.Host.Scripting.ScriptUtil.md5("abc"), LanternKit.Host.Scripting.ScriptUtil.md5bytes("abc"u8.ToArray()));
        Assert.Equal("YWJj", LanternKit.Host.Scripting.ScriptUtil.Base64Encode("abc"));
        // Characters outside ASCII show that the text is encoded as UTF-8 before Base64; "abc"
        // alone would give the same result in many encodings.
        Assert.Equal("灯笼", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(LanternKit.Host.Scripting.ScriptUtil.Base64Encode("灯笼"))));
        Assert.Null(LanternKit.Host.Scripting.ScriptUtil.Base64Encode(null));
        // A file that can't be opened surfaces as InvalidOperationException with a fixed message
        // prefix, not as the underlying IO exception.
        var missing = Assert.Throws<InvalidOperationException>(() => LanternKit.Host.Scripting.ScriptUtil.md5file("/nonexistent/file"));
        Assert.StartsWith("md5file() fail, error:", missing.Message);
    }

    [Fact]
    public void Packaged_platform_version_is_seen_only_by_calls_after_it_was_read()
    {
        using var test = new HostTestRuntime();
        var packaged = LanternKit.Host.Scripting.ScriptUtil.AppContentPath + "Platform/version.txt";
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        File.WriteAllText(packaged, "  3.1.4  \n");
        // The version is kept in a static field, so a value left by another test would satisfy the
        // wait below before anything was read.
        LanternKit.Host.Scripting.ScriptUtil.packGameVersion = "";
        // In debug mode the data folder is the packaged one; without it the data folder has no copy and the packaged one is fetched.
        AppConst.DebugMode = false;
        try
        {
            // This call starts the read but returns the field as it stands, so it still gives the
            // empty text. The result arrives during later frames.
            Assert.Equal("", LanternKit.Host.Scripting.ScriptUtil.GetPlatformVersion());
            StepUntil(test, () => LanternKit.Host.Scripting.ScriptUtil.packGameVersion != "");
            // Blanks and the line break around the number in the file are trimmed.
            Assert.Equal("3.1.4", LanternKit.Host.Scripting.ScriptUtil.GetPlatformVersion());
        }
        finally
        {
            // DebugMode is static and outlives the runtime, so it must be put back even when an
            // assertion above throws.
            AppConst.DebugMode = true;
        }
    }

    [Fact]
    public void A_missing_packaged_version_text_is_logged_and_changes_nothing()
    {
        using var test = new HostTestRuntime();
        LanternKit.Host.Scripting.ScriptUtil.packGameVersion = "keep";
        var host = new SceneObject("host").AddComponent<TaskHost>();
        // GetPackageText is a routine that advances with the frames, so it needs a live component
        // to carry it.
        host.StartTask(LanternKit.Host.Scripting.ScriptUtil.GetPackageText("Platform/missing.txt"));
        StepUntil(test, () => test.Lines.Any(l => l.Message.StartsWith("File Platform/missing.txt no exist in", StringComparison.Ordinal)));
        Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("File Platform/missing.txt no exist in file://", StringComparison.Ordinal));
        Assert.Equal("keep", LanternKit.Host.Scripting.ScriptUtil.packGameVersion);
    }

    [Fact]
    public void Scene_lookups_follow_paths_then_search_depth_first()
    {
        using var test = new HostTestRuntime();
        var root = new SceneObject("root");
        var panel = Child(root, "Panel");
        var bottom = Child(panel, "Bottom");
        var ok = Child(bottom, "OkButton");

        Assert.Same(ok, LanternKit.Host.Scripting.ScriptUtil.Child(root, "Panel/Bottom/OkButton"));
        // A bare name is searched at any depth, here three levels down. The next call shows that a
        // path may also begin at a nested object: "Bottom" is not a direct child of root.
        Assert.Same(ok, LanternKit.Host.Scripting.ScriptUtil.FindChild(root, "OkButton"));
        Assert.Same(ok, LanternKit.Host.Scripting.ScriptUtil.FindChild(root, "Bottom/OkButton"));
        // GetGameObject also matches the starting object itself by name.
        Assert.Same(root, LanternKit.Host.Scripting.ScriptUtil.GetGameObject(root, "root"));
        // Peer goes through the parent: "Other" is added under root, and its sibling "Panel" is
        // found from there.
        Assert.Same(panel, LanternKit.Host.Scripting.ScriptUtil.Peer(Child(root, "Other"), "Panel"));
        Assert.Null(LanternKit.Host.Scripting.ScriptUtil.Child(null, "x"));

        LanternKit.Host.Scripting.ScriptUtil.ClearChild(panel);
        Assert.Empty(panel.Children);
        // OkButton sat two levels below the cleared panel, so destruction reaches all the way
        // down, and it shows without another frame.
        Assert.True(ok.IsDestroyed);

        static SceneObject Child(SceneObject parent, string name)
        {
            var child = new SceneObject(name);
            child.SetParent(parent);
            return child;
        }
    }

    [Fact]
    public void Components_are_found_by_type_name_only_when_the_name_is_a_component()
    {
        using var test = new HostTestRuntime();
        var root = new SceneObject("root");
        root.AddComponent<TaskHost>();
        Assert.NotNull(LanternKit.Host.Scripting.ScriptUtil.GetComponentInChildren(root, null, typeof(TaskHost).FullName!, false));
        // System.IO.File is a real type but not a component, so the lookup gives null instead of
        // throwing or returning something unusable.
        Assert.Null(LanternKit.Host.Scripting.ScriptUtil.GetComponentInChildren(root, null, "System.IO.File", false));
        Assert.Empty(LanternKit.Host.Scripting.ScriptUtil.GetComponentsInChildren(root, "NoSuchAssembly", typeof(TaskHost).FullName!, false));
    }

    [Theory]
    [InlineData(InternetReachability.NotReachable, false, false)]
    [InlineData(InternetReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(InternetReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void Reachability_decides_net_and_wifi(InternetReachability reachability, bool net, bool wifi)
    {
        using var test = new HostTestRuntime();
        test.Runtime.Reachability = reachability;
        Assert.Equal(net, LanternKit.Host.Scripting.ScriptUtil.NetAvailable);
        Assert.Equal(wifi, LanternKit.Host.Scripting.ScriptUtil.IsWifi);
    }

    /// <summary>
    /// An empty component that carries routines and serves as the type looked up by name.
    /// </summary>
    public sealed class TaskHost : Component;

    // The file read runs on the thread pool: frames are stepped until it is back (a read that never ends trips the test time limit).
    private static void StepUntil(HostTestRuntime test, Func<bool> condition)
    {
        // SpinOnce gives the pool thread time between frames. The condition is tested first, so no
        // frame runs when it already holds.
        var spin = new SpinWait();
        while (!condition())
        {
            spin.SpinOnce();
            test.Step();
        }
    }
}
