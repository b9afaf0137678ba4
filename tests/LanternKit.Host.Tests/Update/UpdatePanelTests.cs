/*
 * Plays the part of the player in front of the update panel: tests step the clock until the
 * message box shows, read its text, press a button and check what the server was asked for.
 * PanelFixture builds the panel in code and writes a language file whose texts name their own
 * table and key, so "zh-13" is key 13 of table 0. Each test therefore checks which message was
 * chosen, not its wording. The start gate, the language type and the loaded language table are
 * shared state, which the fixture sets before the panel becomes active.
 */
using System.Numerics;
using LanternKit.DevServer.Content;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>The update panel driving real updates from the dev content server, on the manual clock.</summary>
public class UpdatePanelTests
{
    private const long MiB = 1024 * 1024;

    /// <summary>
    /// The limit itself asks: 5.0 MiB is 5,242,880 bytes and shows the box, while 4.9 MiB is cut to
    /// 5,138,022 bytes and downloads at once.
    /// </summary>
    [Theory]
    [InlineData(4.9, false)]
    [InlineData(5.0, true)]
    public void On_the_local_network_only_downloads_of_5_MiB_or_more_ask_first(double megabytes, bool asks)
    {
        using var bed = new UpdateTestBed();
        ListOneFile(bed, (long)(megabytes * MiB));
        using var panel = PanelFixture.Open(bed);

        // Waits for whichever comes first, the box or the request for the file, so that the case
        // without a question does not wait for a box in vain.
        bed.StepUntil(() => panel.Box.IsShown || bed.ServerLines.Any(l => l.Contains("big.unity3d")));
        Assert.Equal(asks, panel.Box.IsShown);
        if (asks)
        {
            Assert.Equal("wifi 5.0", panel.Message);
            panel.Box.Press(UpdateMsgBox.Centre);
            bed.StepUntil(() => bed.ServerLines.Any(l => l.Contains("big.unity3d")));
        }
    }

    [Fact]
    public void On_carrier_data_even_a_small_download_asks_after_the_silent_retry_of_the_dropped_list()
    {
        using var bed = new UpdateTestBed();
        bed.Test.Runtime.Reachability = InternetReachability.ReachableViaCarrierDataNetwork;
        ListOneFile(bed, 1000);
        using var panel = PanelFixture.Open(bed);

        bed.StepUntil(() => panel.Box.IsShown);
        // The listed 1000 bytes are about 0.001 MiB, shown as 0.0 with one decimal; on carrier
        // data the size does not spare the player the question.
        Assert.Equal("carrier 0.0", panel.Message);
        // The one retry counted here was made without a box.
        Assert.Equal(1, panel.Panel.autoRetryTimes);
        Assert.DoesNotContain(bed.ServerLines, l => l.Contains("big.unity3d"));
    }

    [Fact]
    public void A_disk_too_small_for_the_update_says_so_and_not_to_check_the_network_each_time()
    {
        using var bed = new UpdateTestBed();
        // Lists a size of 2^55 bytes, far beyond a real disk. The file on the server has only 100
        // bytes, so the listed size alone must stop the update.
        ListOneFile(bed, 1L << 55);
        using var panel = PanelFixture.Open(bed);

        // The second round proves that the button of the disk message leads back to the download
        // question and that the same message, key 24, comes again.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            bed.StepUntil(() => panel.Box.IsShown);
            Assert.StartsWith("wifi ", panel.Message);
            panel.Box.Press(UpdateMsgBox.Centre);
            bed.StepUntil(() => panel.Box.IsShown);
            Assert.Equal(("zh-4", "zh-24"), (panel.Centre, panel.Message));
            panel.Box.Press(UpdateMsgBox.Centre);
        }
        Assert.DoesNotContain(bed.ServerLines, l => l.Contains("big.unity3d"));
    }

    [Fact]
    public void A_failing_resource_list_is_retried_three_times_silently_then_every_failure_shows_the_retry_box()
    {
        // Only the list answers with status 500; other paths, the version file among them, are
        // served normally.
        using var bed = new UpdateTestBed(new FaultPlan(FaultRule.None, new Dictionary<string, FaultRule>
        {
            ["1.0/Android/files.unity3d"] = new() { Status = 500 },
        }));
        bed.Content.WriteVersion("1.1.0");
        using var panel = PanelFixture.Open(bed);

        bed.StepUntil(() => panel.Box.IsShown);
        // One first request and three silent retries make four before the box appears.
        Assert.Equal(4, ListRequests(bed));
        Assert.Equal(("zh-4", "zh-13"), (panel.Centre, panel.Message));

        panel.Box.Press(UpdateMsgBox.Centre);
        bed.StepUntil(() => panel.Box.IsShown);
        // The press makes just one more request and the counter stays at three: the silent retries
        // are not granted anew, so each later failure shows the box at once.
        Assert.Equal(5, ListRequests(bed));
        Assert.Equal(3, panel.Panel.autoRetryTimes);
    }

    /// <summary>
    /// The unusable files are one with a repeated key at the top, one with a repeated key in a
    /// nested object, and one that lacks its closing brace.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"1.1.0\",\"packageVersion\":\"1.0\",\"version\":\"1.2.0\"}")]
    [InlineData("{\"version\":\"1.1.0\",\"packageVersion\":\"1.0\",\"extra\":{\"a\":1,\"a\":2}}")]
    [InlineData("{\"version\":\"1.1.0\",\"packageVersion\":\"1.0\"")]
    public void An_unusable_version_file_shows_the_retry_box_and_its_button_fetches_it_again(string versionFile)
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersionFile(versionFile);
        using var panel = PanelFixture.Open(bed);

        bed.StepUntil(() => panel.Box.IsShown);
        Assert.Equal(("zh-4", "zh-11"), (panel.Centre, panel.Message));
        // Unlike a failing list, a bad version file is not retried silently: the box appears after
        // the first request.
        Assert.Equal(1, VersionRequests(bed));

        panel.Box.Press(UpdateMsgBox.Centre);
        // Both conditions are needed: the request count alone could be met before the box for the
        // second failure is up.
        bed.StepUntil(() => VersionRequests(bed) == 2 && panel.Box.IsShown);
        Assert.Equal(0, ListRequests(bed));
    }

    [Fact]
    public void With_a_content_key_an_unsigned_version_file_shows_the_retry_box_and_never_the_forced_update()
    {
        using var bed = new UpdateTestBed();
        using var key = new ContentSigningKey();
        // Package version 2.0 would lead to the forced update if this file were believed, but it
        // has no signature while a key is configured.
        bed.Content.WriteVersionFile("{\"version\":\"1.1.0\",\"packageVersion\":\"2.0\",\"upAPKurl\":\"http://evil.example/app.apk\"}");
        using var panel = PanelFixture.Open(bed);

        bed.StepUntil(() => panel.Box.IsShown);
        Assert.Equal(("zh-4", "zh-11"), (panel.Centre, panel.Message));
        Assert.Contains(bed.Test.Lines, l => l.Message.StartsWith("ResUpdate=====>version.txt refused: version.txt.sig could not be downloaded (HTTP 404)", StringComparison.Ordinal));
        Assert.DoesNotContain(bed.Test.Lines, l => l.Message.Contains("evil.example", StringComparison.Ordinal) && !l.Message.StartsWith("www.text:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The space at the end of the prefix keeps requests for version.txt.sig out of the count.
    /// </summary>
    private static int VersionRequests(UpdateTestBed bed) => bed.ServerLines.Count(l => l.StartsWith("GET /1.0/Android/version.txt ", StringComparison.Ordinal));

    [Fact]
    public void A_forced_update_without_an_address_shows_its_box_again_after_every_press()
    {
        using var bed = new UpdateTestBed();
        // Package version 2.0 forces a new package, and no download address is given for it.
        bed.Content.WriteVersion("1.1.0", packageVersion: "2.0");
        using var panel = PanelFixture.Open(bed);

        bed.StepUntil(() => panel.Box.IsShown);
        for (var press = 1; press <= 2; press++)
        {
            Assert.Equal(("zh-1", "zh-17"), (panel.Centre, panel.Message));
            panel.Box.Press(UpdateMsgBox.Centre);
            // Checked without stepping a frame: the box must be back by the time the press
            // returns.
            Assert.True(panel.Box.IsShown);
        }
        // The log folds the second, identical line into a count.
        EngineLog.Flush();
        // Only the last two errors are compared, so errors logged earlier do not matter.
        var errors = bed.Test.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        Assert.Equal(["强更 upAPKurl 为空，无法跳转下载", "… repeated 1 times"], errors.TakeLast(2));
        bed.Test.Step(frames: 5);
        // The version file was the only request; neither the presses nor five more frames ask the
        // server for anything.
        Assert.Single(bed.ServerLines);
    }

    [Fact]
    public void A_closed_start_gate_gives_up_after_twelve_seconds_and_the_button_quits()
    {
        using var bed = new UpdateTestBed();
        using var panel = PanelFixture.Open(bed, gate: 0);

        // 46 frames of 0.25 s make 11.5 s, so eleven whole seconds are counted and the box is
        // still hidden. Four more frames reach 12.5 s, past the limit of twelve.
        bed.Test.Step(seconds: 0.25, frames: 46);
        Assert.False(panel.Box.IsShown);
        Assert.Equal(11, panel.Panel.WaitTime);
        bed.Test.Step(seconds: 0.25, frames: 4);
        Assert.True(panel.Box.IsShown);
        Assert.Equal("zh-23", panel.Message);
        Assert.Empty(bed.ServerLines);

        panel.Box.Press(UpdateMsgBox.Centre);
        Assert.True(bed.Test.Runtime.QuitRequested);
    }

    [Fact]
    public void A_gate_that_opens_while_waiting_starts_the_update()
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersion("1.1.0", packageVersion: "2.0");
        using var panel = PanelFixture.Open(bed, gate: 0);

        // Three seconds pass with the gate closed and nothing is requested, so the update seen
        // afterwards must come from the gate being opened.
        bed.Test.Step(seconds: 0.25, frames: 12);
        Assert.Empty(bed.ServerLines);
        bed.Test.Runtime.Preferences.SetInt(GameStart.GateKey, 2);
        bed.StepUntil(() => panel.Box.IsShown);
        // Key 17 is the message of the forced update; seeing it proves that the version file was
        // fetched and judged.
        Assert.Equal("zh-17", panel.Message);
    }

    [Fact]
    public void A_finished_update_saves_the_version_removes_the_panel_and_starts_the_game()
    {
        using var bed = new UpdateTestBed();
        // The test puts no version file or list on the server itself; with this static flag off,
        // the panel still goes on to start the game.
        AppConst.isUpdate = false;
        using var panel = PanelFixture.Open(bed);

        bed.StepUntil(() => bed.Test.Messages.Contains("### App.StartUp() finished"));
        Assert.True(panel.Root.IsDestroyed);
        Assert.Contains("### App.StartUp() called", bed.Test.Messages);
        Assert.True(File.Exists(VersionManager.Instance.VersionsFilePath));
        // The fixture keeps its own references to the components, so the last status text can be
        // read after the panel has been removed.
        Assert.Equal("zh-21", panel.Tips);
    }

    [Fact]
    public void A_panel_opened_again_while_the_first_one_downloads_finishes_the_update_and_starts_the_game()
    {
        // What a restart does: a new panel begins the update again while the old run's file is still arriving.
        using var bed = new UpdateTestBed(new FaultPlan(new FaultRule { Bandwidth = 400_000 }));
        bed.Content.WriteVersion("1.1.0");
        var bytes = bed.Content.AddFile("lz4/slow.unity3d", 300_000);
        bed.Content.WriteList("lz4/slow.unity3d");
        using var first = PanelFixture.Open(bed);
        // Opening the second panel only once the list has been asked for and a request is active
        // puts it in the middle of the first run.
        bed.StepUntil(() => bed.Server.Active > 0 && bed.ServerLines.Any(l => l.Contains(UpdateConfigs.FILES, StringComparison.Ordinal)));

        using var second = PanelFixture.Open(bed);
        bed.StepUntil(() => bed.Test.Messages.Contains("### App.StartUp() finished"));
        bed.Settle();

        Assert.True(second.Root.IsDestroyed);
        Assert.Equal(bytes, File.ReadAllBytes(bed.Persistent + "lz4/slow.unity3d"));
        // The file is requested only once: the second run completes without a second download of
        // the same bytes.
        Assert.Single(bed.ServerLines, l => l.Contains("slow.unity3d", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_key_asks_and_only_the_right_button_quits()
    {
        using var bed = new UpdateTestBed();
        using var panel = PanelFixture.Open(bed, gate: 0);

        var backend = (LanternKit.Engine.Backends.Headless.HeadlessBackend)bed.Test.Runtime.Backend;
        // The key press is queued for the next frame, so the step after it is what lets the panel
        // see it.
        backend.QueueFrame((input, _) => input.SetKey(Key.Escape, true));
        bed.Test.Step();
        Assert.True(panel.Box.IsShown);
        Assert.Equal(("zh-0", "zh-1", "zh-2"), (panel.Left, panel.Right, panel.Message));
        // The left button closes the box and leaves the game running.
        panel.Box.Press(UpdateMsgBox.Left);
        Assert.False(bed.Test.Runtime.QuitRequested);
        Assert.False(panel.Box.IsShown);
    }

    [Fact]
    public void The_bar_jumps_with_SetValue_and_glides_towards_its_target_otherwise()
    {
        using var bed = new UpdateTestBed();
        using var panel = PanelFixture.Open(bed, gate: 0);
        var bar = panel.Slider;
        bed.Test.Step();

        // The bar jumps without a frame in between, and the percentage is cut, not rounded: 37.9
        // shows as 37%.
        bar.SetValue(0.379f);
        Assert.Equal((0.379f, "37%"), (bar.slider!.Value, bar.progress!.Content));
        // One of two gives the target 0.5. In 0.1 s the bar covers half of the gap: 0.379 + 0.121
        // * 0.5 = 0.4395, shown as 43%.
        bar.UpdateValue(1, 2);
        bed.Test.Step(seconds: 0.1);
        Assert.Equal(0.379f + (0.5f - 0.379f) * 0.5f, bar.slider.Value, 4);
        // The percentage follows the glide (a download's bar never stays at 0 % while it fills).
        Assert.Equal("43%", bar.progress.Content);
        // With a step of 0.3 s the bar lands exactly on the new target of 0.4 and does not swing
        // past it.
        bar.UpdateValue(0.4f);
        bed.Test.Step(seconds: 0.3);
        Assert.Equal(0.4f, bar.slider.Value, 4);
        // The bar is now 0.003 from its target, which is close enough to be left alone; a glide
        // would have moved it halfway, to 0.3985.
        bar.slider.Value = 0.397f;
        bed.Test.Step(seconds: 0.1);
        Assert.Equal(0.397f, bar.slider.Value, 4);
        // Within a snap of the target the text shows the target itself.
        Assert.Equal("40%", bar.progress.Content);
    }

    /// <summary>
    /// The language file holds only two tables. An expected "zh-4" can come from table 0 or be the
    /// text kept when the type finds no table, while "en-4" can come only from table 1.
    /// </summary>
    [Theory]
    [InlineData(0, "zh-4")]
    [InlineData(100, "en-4")]
    [InlineData(10100, "en-4")]
    [InlineData(10099, "zh-4")]
    [InlineData(300, "zh-4")]
    public void The_language_type_picks_the_table_and_a_missing_table_keeps_the_last_text(int type, string expected)
    {
        using var test = new HostTestRuntime();
        PanelFixture.WriteLanguage(test.Folder);
        var texts = SLanguageMoreLanguageMgr.Instance;
        // The manager is a shared instance; clearing its data makes it read the file written for
        // this test.
        texts.jData = null;
        test.Runtime.Preferences.SetInt(SLanguageMoreLanguageMgr.LanguageTypeKey, 0);
        // This lookup with type 0 provides the text "zh-4" that a missing table must keep, so it
        // has to come before the type is changed.
        texts.GetLanguageChValBykey(more_language.RETRY);
        test.Runtime.Preferences.SetInt(SLanguageMoreLanguageMgr.LanguageTypeKey, type);
        Assert.Equal(expected, texts.GetLanguageChValBykey(more_language.RETRY));
    }

    /// <summary>
    /// Only the second row loads. The others have a number in place of a text, a missing closing
    /// bracket and a repeated key.
    /// </summary>
    [Theory]
    [InlineData("[{\"4\":1}]", false)]
    [InlineData("[{\"4\":\"p\"}]", true)]
    [InlineData("[{\"4\":\"pp\"}", false)]
    [InlineData("[{\"4\":\"pp\",\"4\":\"qq\"}]", false)]
    public void A_short_or_broken_persistent_language_file_leaves_the_table_unloaded(string file, bool loads)
    {
        using var test = new HostTestRuntime();
        PanelFixture.WriteLanguage(test.Folder);
        // The packaged file is written as well and is valid, so the text "p" shows that the
        // persistent file is preferred to it.
        File.WriteAllText(AppConst.PersistentDataPath + "Language.json", file);
        var texts = SLanguageMoreLanguageMgr.Instance;
        texts.jData = null;
        test.Runtime.Preferences.SetInt(SLanguageMoreLanguageMgr.LanguageTypeKey, 0);
        var text = texts.GetLanguageChValBykey(more_language.RETRY);
        // A bad persistent file leaves the data null: the packaged file does not step in for it.
        Assert.Equal(loads, texts.jData is not null);
        if (loads)
            Assert.Equal("p", text);
    }

    /// <summary>
    /// The prefix has no space at its end, so requests for files.unity3d.sig would be counted too.
    /// The tests that use this configure no content key, and so make none.
    /// </summary>
    private static int ListRequests(UpdateTestBed bed) => bed.ServerLines.Count(l => l.StartsWith("GET /1.0/Android/files.unity3d", StringComparison.Ordinal));

    /// <summary>
    /// Stores a file of 100 bytes but lists it with the given size, so a test can ask for huge
    /// downloads without creating them. The panel's questions follow the listed size.
    /// </summary>
    private static void ListOneFile(UpdateTestBed bed, long listedSize)
    {
        bed.Content.WriteVersion("1.1.0");
        bed.Content.AddFile("lz4/big.unity3d", 100);
        bed.Content.WriteList(new ResourceFile(0, "lz4/big.unity3d", "1", listedSize));
    }

    /// <summary>An update panel made in code as the template makes it: status line, bar with percentage, message box.</summary>
    private sealed class PanelFixture : IDisposable
    {
        private PanelFixture(SceneObject root, UpdatePanel panel, UpdateMsgBox box, SliderCtrl slider)
        {
            Root = root;
            Panel = panel;
            Box = box;
            Slider = slider;
        }

        public SceneObject Root { get; }

        public UpdatePanel Panel { get; }

        public UpdateMsgBox Box { get; }

        public SliderCtrl Slider { get; }

        /// <summary>
        /// This and the texts below read what the panel shows at that moment; the null-forgiving
        /// marks rely on Open having set every field.
        /// </summary>
        public string Message => Box.msg!.Content;

        public string Centre => Box.buttonCText!.Content;

        public string Left => Box.buttonLText!.Content;

        public string Right => Box.buttonRText!.Content;

        public string Tips => Panel.tipsText!.Content;

        /// <summary>Writes the language file: table 0 "zh-N", table 1 "en-N", with the three formats of the panel.</summary>
        public static void WriteLanguage(string folder)
        {
            // Keys 14, 15 and 19 are format strings without a table prefix, the same in both
            // tables, which is why tests expect "wifi 5.0" and not "zh-15". The other keys up to
            // 24 name themselves.
            static string Table(string prefix) =>
                "{" + string.Join(",", Enumerable.Range(0, 25).Select(k => k switch
                {
                    14 => "\"14\":\"carrier {0:F1}\"",
                    15 => "\"15\":\"wifi {0:F1}\"",
                    19 => "\"19\":\"{0:F2} of {1:F2} MB {2:F0}%\"",
                    _ => $"\"{k}\":\"{prefix}-{k}\"",
                })) + "}";
            // The position in the array is the table number: "zh" is 0 and "en" is 1.
            File.WriteAllText(Path.Combine(folder, "packaged", "Resources", "Language.json"), "[" + Table("zh") + "," + Table("en") + "]");
        }

        /// <summary>Builds the panel with the start gate at <paramref name="gate"/> (2 is open) and the language type 0.</summary>
        public static PanelFixture Open(UpdateTestBed bed, int gate = 2)
        {
            // The file, the cleared table, the language type and the gate are all set before the
            // panel exists, so that it finds them when it starts.
            WriteLanguage(bed.Test.Folder);
            SLanguageMoreLanguageMgr.Instance.jData = null;
            bed.Test.Runtime.Preferences.SetInt(SLanguageMoreLanguageMgr.LanguageTypeKey, 0);
            bed.Test.Runtime.Preferences.SetInt(GameStart.GateKey, gate);

            var root = UiFactory.CreateCanvas("UpdatePanel", new Vector2(540, 960));
            // The root stays inactive until all fields are set and is activated last, so that the
            // panel does not start with its texts, bar or box missing.
            root.SetActive(false);
            var tips = UiFactory.CreateText("Tips", root, "", 20, Color.White).GetComponent<Text>()!;
            var barObject = UiFactory.CreateImage("Bar", root, Color.Black, size: new Vector2(400, 20));
            var fill = UiFactory.CreateImage("Fill", barObject, Color.White);
            var bar = barObject.AddComponent<Slider>();
            bar.FillRect = fill.GetComponent<RectTransform>();
            var slider = barObject.AddComponent<SliderCtrl>();
            slider.slider = bar;
            slider.progress = UiFactory.CreateText("Percent", root, "", 20, Color.White).GetComponent<Text>();

            var boxObject = UiFactory.CreateRect("MsgBox", root);
            var box = boxObject.AddComponent<UpdateMsgBox>();
            box.title = UiFactory.CreateText("Title", boxObject, "", 20, Color.White).GetComponent<Text>();
            box.msg = UiFactory.CreateText("Message", boxObject, "", 20, Color.White).GetComponent<Text>();
            (box.buttonL, box.buttonLText) = Button("ButtonL", boxObject);
            (box.buttonR, box.buttonRText) = Button("ButtonR", boxObject);
            (box.buttonC, box.buttonCText) = Button("ButtonC", boxObject);

            var panel = root.AddComponent<UpdatePanel>();
            panel.tipsText = tips;
            panel.slider = slider;
            panel.msgBox = box;
            root.SetActive(true);
            return new PanelFixture(root, panel, box, slider);
        }

        public void Dispose()
        {
            // A finished update has already destroyed the root, so it is destroyed here only if it
            // is still there.
            if (!Root.IsDestroyed)
                SceneObject.DestroyImmediate(Root);
        }

        private static (Button, Text) Button(string name, SceneObject parent)
        {
            var button = UiFactory.CreateButton(name, parent, "", new Vector2(100, 40), Vector2.Zero, Color.Gray);
            // The root is still inactive while the buttons are built, so the search for the label
            // has to include inactive objects.
            return (button, button.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!);
        }
    }
}
