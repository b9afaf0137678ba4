/*
 * Runs whole updates through UpdateManager and checks the order of the reported states, the files
 * left under bed.Persistent and the server's request lines. A full run fetches version.txt, then
 * the resource list, reports the byte total together with an action that starts the download,
 * fetches the files that differ and ends in Success or a failure state. What a report's Param
 * holds depends on its state, hence the casts. Tests that need just the outcome call RunUpdate;
 * those that step in midway call Begin and step frames until a certain state appears.
 */
using LanternKit.DevServer.Content;
using LanternKit.Engine.Core;
using static LanternKit.Host.Update.ResourcesUpdateState;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>Whole updates against the dev content server: the states reported, the files left in place, the log lines.</summary>
public class ResourceUpdateFlowTests
{
    [Fact]
    public void Without_isUpdate_the_update_succeeds_at_once_with_the_local_version()
    {
        using var bed = new UpdateTestBed();
        // A static switch read by the update, so it must be set before RunUpdate. With it off no
        // request is made, and the version reported is the local 1.0.0.
        AppConst.isUpdate = false;
        Assert.Equal([GetGameConfigs, Success], bed.RunUpdate());
        var result = Assert.IsType<VersionPar>(bed.Reports[^1].Param);
        Assert.Equal("1.0.0", result.version);
        Assert.Empty(bed.ServerLines);
    }

    /// <summary>
    /// The first row has no packageVersion at all and still forces the app update, so a missing
    /// value counts as different. The report carries upAPKurl as its Param, or null when the file
    /// names no address.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"1.1.0\",\"upAPKurl\":\"http://store/app\"}", "http://store/app")]
    [InlineData("{\"version\":\"1.1.0\",\"packageVersion\":\"2.0\"}", null)]
    public void A_different_package_version_on_the_server_forces_an_app_update(string versionFile, string? address)
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersionFile(versionFile);
        Assert.Equal([GetGameConfigs, OldPackageNeedChange], bed.RunUpdate());
        Assert.Equal(address, bed.Reports[^1].Param);
        Assert.True(bed.Reports[^1].Finish);
    }

    /// <summary>
    /// The three bodies arrive as ordinary responses and fail on content: an HTML page, valid JSON
    /// that is an array and not an object, and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE html><html><body>502</body></html>")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0001\u0002garbage")]
    public void A_version_file_that_is_no_JSON_object_fails_the_config_step(string body)
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersionFile(body);
        Assert.Equal([GetGameConfigs, GetGameConfigsFailed], bed.RunUpdate());
    }

    [Fact]
    public void A_server_error_for_the_version_file_fails_the_config_step()
    {
        using var bed = new UpdateTestBed(new FaultPlan(FaultRule.None, new Dictionary<string, FaultRule>
        {
            ["1.0/Android/version.txt"] = new() { Status = 503 },
        }));
        // The version file itself is valid, so the 503 status alone is what fails the step.
        bed.Content.WriteVersion("1.1.0");
        Assert.Equal([GetGameConfigs, GetGameConfigsFailed], bed.RunUpdate());
    }

    [Fact]
    public void When_every_file_is_current_nothing_is_asked_or_downloaded()
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersion("1.1.0");
        var bytes = bed.Content.AddFile("lz4/a.unity3d", 3000);
        bed.Content.WriteList("lz4/a.unity3d");
        Directory.CreateDirectory(bed.Persistent + "lz4");
        // Written with the very bytes that are served, so the local file matches its list entry.
        // The download question is then skipped, which is why DownLoadWithWifi is missing from the
        // expected states.
        File.WriteAllBytes(bed.Persistent + "lz4/a.unity3d", bytes);

        Assert.Equal([GetGameConfigs, DownLoadVersionFiles, Success], bed.RunUpdate());
        Assert.Equal("1.1.0", Assert.IsType<VersionPar>(bed.Reports[^1].Param).version);
        Assert.Equal("http://sdk/", ((VersionPar)bed.Reports[^1].Param!).sdkLodingUrl);
        Assert.DoesNotContain(bed.ServerLines, l => l.Contains("a.unity3d"));
    }

    [Fact]
    public void Changed_files_are_downloaded_verified_and_the_totals_add_up()
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersion("1.1.0");
        var a = bed.Content.AddFile("lz4/a.unity3d", 200_000, seed: 1);
        var b = bed.Content.AddFile("lua/b.unity3d", 70_000, seed: 2);
        bed.Content.WriteList("lz4/a.unity3d", "lua/b.unity3d");

        var states = bed.RunUpdate();
        // Only the first three states are compared, because the number of progress reports that
        // follow depends on timing.
        Assert.Equal([GetGameConfigs, DownLoadVersionFiles, DownLoadWithWifi], states.Take(3));
        Assert.Equal(Success, states[^1]);
        Assert.Contains(UpdateResourcesProgress, states);
        Assert.Equal(a, File.ReadAllBytes(bed.Persistent + "lz4/a.unity3d"));
        Assert.Equal(b, File.ReadAllBytes(bed.Persistent + "lua/b.unity3d"));
        // Reports[2] is the DownLoadWithWifi report; the first element of its Param is the total
        // to fetch, here 200,000 + 70,000 = 270,000. The last progress report must end on the same
        // sum.
        Assert.Equal(270_000L, ((object[])bed.Reports[2].Param!)[0]);
        var last = (ResUpdateProgress)bed.Reports.Last(r => r.State == UpdateResourcesProgress).Param!;
        Assert.Equal((2, 0, 2, 270_000L), (last.SuccessNum, last.FailedNum, last.TotalNum, last.Size));
        Assert.Contains(bed.ServerLines, l => l.StartsWith("GET /1.0/Android/lz4/a.unity3d range bytes=0- -> 206", StringComparison.Ordinal));
    }

    /// <summary>
    /// One first try and three retries make the four requests counted below. Giving up on this file
    /// must not stop the other one, so the failed state comes only at the end, with good.unity3d in
    /// place.
    /// </summary>
    [Fact]
    public void A_file_failing_four_times_ends_the_update_failed_after_the_other_file_succeeds()
    {
        using var bed = new UpdateTestBed(new FaultPlan(FaultRule.None, new Dictionary<string, FaultRule>
        {
            ["1.0/Android/lz4/bad.unity3d"] = new() { Status = 500 },
        }));
        bed.Content.WriteVersion("1.1.0");
        bed.Content.AddFile("lz4/bad.unity3d", 1000, seed: 1);
        bed.Content.AddFile("lz4/good.unity3d", 1000, seed: 2);
        bed.Content.WriteList("lz4/bad.unity3d", "lz4/good.unity3d");

        var states = bed.RunUpdate();
        Assert.Equal(UpdateResourcesFailed, states[^1]);
        Assert.True(bed.Reports[^1].Finish);
        var retries = bed.Warnings.Where(w => w.StartsWith("[Download] retry", StringComparison.Ordinal)).ToList();
        Assert.Equal(["[Download] retry 1/3 file=lz4/bad.unity3d", "[Download] retry 2/3 file=lz4/bad.unity3d", "[Download] retry 3/3 file=lz4/bad.unity3d"], retries);
        Assert.Equal(4, bed.ServerLines.Count(l => l.Contains("bad.unity3d")));
        Assert.Contains("load fail===============lz4/bad.unity3d", bed.Test.Messages);
        Assert.True(File.Exists(bed.Persistent + "lz4/good.unity3d"));
        Assert.False(File.Exists(bed.Persistent + "lz4/bad.unity3d"));
    }

    [Fact]
    public void A_file_failing_twice_succeeds_within_its_retries()
    {
        using var bed = new UpdateTestBed(new FaultPlan(FaultRule.None, new Dictionary<string, FaultRule>
        {
            ["1.0/Android/lz4/flaky.unity3d"] = new() { DropAfter = 40_000, Times = 2 },
        }));
        bed.Content.WriteVersion("1.1.0");
        var bytes = bed.Content.AddFile("lz4/flaky.unity3d", 150_000);
        bed.Content.WriteList("lz4/flaky.unity3d");

        Assert.Equal(Success, bed.RunUpdate()[^1]);
        Assert.Equal(bytes, File.ReadAllBytes(bed.Persistent + "lz4/flaky.unity3d"));

        // The second and third attempts continue the partial file instead of starting again.
        Assert.Contains(bed.ServerLines, l => l.Contains("flaky.unity3d range bytes=40000- -> 206"));
    }

    /// <summary>
    /// The first run fails because its waiting list request is dropped when the queue notices
    /// carrier data. That change is noticed once, so the second run gets its list and stops at the
    /// question.
    /// </summary>
    [Fact]
    public void On_carrier_data_the_first_list_request_is_dropped_and_the_next_update_asks_before_downloading()
    {
        using var bed = new UpdateTestBed();
        bed.Test.Runtime.Reachability = InternetReachability.ReachableViaCarrierDataNetwork;
        bed.Content.WriteVersion("1.1.0");
        bed.Content.AddFile("lz4/a.unity3d", 10);
        bed.Content.WriteList("lz4/a.unity3d");

        // The queue's first look at the network sees carrier data and drops what waits: the list request.
        bed.Begin(autoStart: false);
        bed.StepUntil(() => bed.States.Contains(DownLoadVersionFilesFailed));
        bed.Begin(autoStart: false);
        bed.StepUntil(() => bed.States.Contains(DownLoadFromNoWifi));
        // Extra frames give an unwanted download the chance to show itself before the states and
        // the missing file are checked. The states of both runs are listed, as a second Begin does
        // not clear them.
        bed.Test.Step(frames: 5);
        Assert.Equal([GetGameConfigs, DownLoadVersionFiles, DownLoadVersionFilesFailed, GetGameConfigs, DownLoadVersionFiles, DownLoadFromNoWifi], bed.States);
        // Param holds the byte total first and the start action second. Invoking that action is
        // the user's consent, after which the file is fetched on carrier data too.
        Assert.Equal(10L, ((object[])bed.Reports[^1].Param!)[0]);
        Assert.False(File.Exists(bed.Persistent + "lz4/a.unity3d"));

        ((Action)((object[])bed.Reports[^1].Param!)[1])();
        bed.StepUntil(() => bed.States.Contains(Success));
        Assert.True(File.Exists(bed.Persistent + "lz4/a.unity3d"));
    }

    /// <summary>
    /// Each kind is a list that downloads without trouble but cannot be used: a page that is no
    /// bundle, a list without entries, and one naming the same file twice. Deleting it keeps a bad
    /// list from being left in the resource directory.
    /// </summary>
    [Theory]
    [InlineData("html", "missing or not UnityFS")]
    [InlineData("empty", "invalid or empty")]
    [InlineData("twice", "names a file twice: lz4/a.unity3d")]
    public void An_unusable_resource_list_is_deleted_and_the_list_step_fails(string kind, string reason)
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersion("1.1.0");
        var list = Path.Combine(bed.Content.PackageFolder, UpdateConfigs.FILES);
        var entry = new ResourceFile(0, "lz4/a.unity3d", "1", 1);
        switch (kind)
        {
            case "html": File.WriteAllText(list, "<html><body>Not here</body></html>"); break;
            case "empty": bed.Content.WriteList(Array.Empty<ResourceFile>()); break;
            case "twice": bed.Content.WriteList(entry, entry); break;
        }

        bed.Begin();
        // Waits for the state itself, because this failure is reported with Finish false, as
        // checked below; waiting for a finished report would not end here.
        bed.StepUntil(() => bed.States.Contains(DownLoadVersionFilesFailed));
        Assert.Equal([GetGameConfigs, DownLoadVersionFiles, DownLoadVersionFilesFailed], bed.States);
        Assert.False(bed.Reports[^1].Finish);
        Assert.False(File.Exists(bed.Persistent + UpdateConfigs.FILES));
        Assert.Contains(bed.Test.Lines, l => l.Type == LogType.Error && l.Message.Contains(reason));
    }

    /// <summary>
    /// Such entries are skipped with a warning each and do not fail the update. In the second name
    /// the first ".." only cancels lz4 and the second one leaves the directory, so looking at the
    /// start of a name is not enough. TotalNum of 1 shows that skipped entries are not counted.
    /// </summary>
    [Fact]
    public void List_names_outside_the_resource_directory_are_never_fetched_or_written()
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersion("1.1.0");
        bed.Content.AddFile("lz4/a.unity3d", 100);
        bed.Content.WriteList(
            new ResourceFile(0, "../escape.unity3d", "1", 1),
            new ResourceFile(1, "lz4/../../escape2.unity3d", "1", 1),
            new ResourceFile(2, "/tmp/absolute.unity3d", "1", 1),
            ContentFolder.Entry("lz4/a.unity3d", Path.Combine(bed.Content.PackageFolder, "lz4/a.unity3d")));

        Assert.Equal(Success, bed.RunUpdate()[^1]);
        Assert.Equal(1, ((ResUpdateProgress)bed.Reports.Last(r => r.State == UpdateResourcesProgress).Param!).TotalNum);
        Assert.DoesNotContain(bed.ServerLines, l => l.Contains("escape") || l.Contains("absolute"));
        Assert.Equal(3, bed.Warnings.Count(w => w.StartsWith("ResUpdate=====>Skip entry with a name outside", StringComparison.Ordinal)));
    }

    [Fact]
    public void Too_little_free_space_ends_the_update_before_any_download_and_names_both_figures()
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersion("1.1.0");
        bed.Content.AddFile("lz4/a.unity3d", 100);
        // Only the listed size counts for the space check, so a 100 byte file is listed with 2^55
        // = 36,028,797,018,963,968 bytes, more than a disk will have free. The check comes after
        // DownLoadWithWifi is reported and before a request for the file.
        bed.Content.WriteList(new ResourceFile(0, "lz4/a.unity3d", "1", 1L << 55));

        Assert.Equal([GetGameConfigs, DownLoadVersionFiles, DownLoadWithWifi, UpdateResourcesFailed], bed.RunUpdate());
        var line = Assert.Single(bed.Test.Lines, l => l.Type == LogType.Error && l.Message.Contains("Not enough free space"));
        Assert.Contains((1L << 55) + " bytes to download", line.Message);
        // The free figure depends on the machine, so only its form is matched.
        Assert.Matches(@": \d+ bytes free, ", line.Message);
        Assert.DoesNotContain(bed.ServerLines, l => l.Contains("a.unity3d"));
    }

    [Fact]
    public void A_second_update_after_a_finished_one_reaches_its_own_listener_only()
    {
        using var bed = new UpdateTestBed();
        AppConst.isUpdate = false;
        bed.RunUpdate();
        // The count must stay the same over three more frames, which shows that a finished run
        // reports nothing further. The second run must then yield exactly its two states;
        // duplicates would mean that the first listener was still being called.
        var first = bed.Reports.Count;
        bed.Test.Step(frames: 3);
        Assert.Equal(first, bed.Reports.Count);
        Assert.Equal([GetGameConfigs, Success], bed.RunUpdate());
    }
    /// <summary>
    /// The slow file decides where the first run is interrupted: the list at 800 bytes per second,
    /// or a 150,000 byte file that takes about 0.5 s at 300,000.
    /// </summary>
    [Theory]
    [InlineData("while the list downloads", "files.unity3d", 800)]
    [InlineData("while a file downloads", "lz4/a.unity3d", 300_000)]
    public void A_second_update_started_mid_transfer_restarts_the_sequence_and_finishes(string when, string slowFile, long bytesPerSecond)
    {
        using var bed = new UpdateTestBed(new FaultPlan(FaultRule.None, new Dictionary<string, FaultRule>
        {
            ["1.0/Android/" + slowFile] = new() { Bandwidth = bytesPerSecond },
        }));
        bed.Content.WriteVersion("1.1.0");
        var a = bed.Content.AddFile("lz4/a.unity3d", 150_000, seed: 1);
        var b = bed.Content.AddFile("lz4/b.unity3d", 2_000, seed: 2);
        bed.Content.WriteList("lz4/a.unity3d", "lz4/b.unity3d");
        var first = new List<ResourcesUpdateState>();
        // Started without the bed so that the first listener records on its own. It therefore has
        // to invoke the start action itself, or the run would stop at the question.
        UpdateManager.Instance.UpdateResources((_, state, param) =>
        {
            first.Add(state);
            if (state == DownLoadWithWifi)
                ((Action)((object[])param!)[1])();
        });
        var under = slowFile == "files.unity3d" ? DownLoadVersionFiles : UpdateResourcesProgress;
        // The state alone could come before the request has reached the server, so an active
        // connection is required too.
        bed.StepUntil(() => first.Contains(under) && bed.Server.Active > 0);
        // The server writes a request's line once the transfer is over, so a missing line means it
        // is still running.
        Assert.False(bed.ServerLines.Any(l => l.Contains(slowFile, StringComparison.Ordinal)), when + ": the slow transfer is still under way");
        var seenByFirst = first.Count;

        bed.Begin();
        bed.StepUntil(() => bed.Reports.Any(r => r.Finish));
        bed.Settle();

        Assert.Equal(Success, bed.States.Last());
        // From the moment the second run begins, the first listener must hear nothing more, not
        // even a failure.
        Assert.Equal(seenByFirst, first.Count);
        Assert.Equal(a, File.ReadAllBytes(bed.Persistent + "lz4/a.unity3d"));
        Assert.Equal(b, File.ReadAllBytes(bed.Persistent + "lz4/b.unity3d"));
        // The transfer in flight was handed over to the new run, not fetched a second time.
        Assert.Single(bed.ServerLines, l => l.Contains(slowFile, StringComparison.Ordinal));
        var last = (ResUpdateProgress)bed.Reports.Last(r => r.State == UpdateResourcesProgress).Param!;
        // SuccessNum is compared with TotalNum and not with 2, because the small b.unity3d can
        // already be in place when the second run compares files and is then not counted.
        Assert.Equal((0, last.TotalNum), (last.FailedNum, last.SuccessNum));
    }

    /// <summary>
    /// No frame is stepped between the two calls, so the second replaces the first before it has
    /// reported anything. That is why the first list stays empty, without even GetGameConfigs.
    /// </summary>
    [Fact]
    public void Updates_begun_twice_in_one_frame_finish_once_for_the_second_listener()
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersion("1.1.0");
        bed.Content.AddFile("lz4/a.unity3d", 20_000);
        bed.Content.WriteList("lz4/a.unity3d");
        var first = new List<ResourcesUpdateState>();
        UpdateManager.Instance.UpdateResources((_, state, _) => first.Add(state));
        bed.Begin();
        bed.StepUntil(() => bed.Reports.Any(r => r.Finish));
        bed.Settle();
        // Further frames would bring out a late second finish from the replaced run, which the
        // Single check below would catch.
        bed.Test.Step(frames: 3);

        Assert.Empty(first);
        Assert.Equal([GetGameConfigs, DownLoadVersionFiles, DownLoadWithWifi], bed.States.Take(3));
        Assert.Single(bed.Reports, r => r.Finish);
        Assert.Equal(Success, bed.States.Last());
    }
}
