/*
 * Runs a Lua story script against a content server that injects a chosen fault, then checks the
 * script's callbacks, the file on disk and the record index. StartWithStory has to come first: it
 * puts a bundle into the server's package folder, starts the Lua state and defines the script's
 * Fetch function. The C# Fetch calls that function and steps the test bed until a completion lands
 * in the Lua table finished, which the tests read back as text. Each test disposes the bed when
 * its method ends, so the Lua state, closed in Dispose, outlives it.
 */
using LanternKit.DevServer.Content;
using LanternKit.Host.Boot;
using LanternKit.Host.Tests.Update;
using LanternKit.Lua;
using LanternKit.Host.Lua;
using LanternKit.Host.Story;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Story;

/// <summary>Story bundles fetched by a script through the bridge from the dev content server, with the server's faults.</summary>
public sealed class FavorVideoDownloadTests : IDisposable
{
    /// <summary>
    /// Null until StartWithStory runs. The progress theory never starts Lua, so Dispose has to
    /// accept null here.
    /// </summary>
    LuaState? state;

    LuaState Lua => state!;

    public void Dispose() => state?.Dispose();

    const string FileName = "s01.unity3d";

    // The script of a story screen: fetch, register on success, then ask whether the story plays.
    const string Script = """
        progress, finished, playable = {}, {}, nil
        function Fetch(url, size, crc)
            FavorVideoBundleLuaBridge.StartFavorVideoBundleDownload("s01.unity3d", url, size, crc,
                function(file, p) progress[#progress + 1] = p end,
                function(file, ok)
                    finished[#finished + 1] = tostring(ok)
                    if ok then
                        FavorVideoBundleLuaBridge.RegisterDownloadedRecord("s01", file, crc, size)
                        playable = FavorVideoBundleLuaBridge.IsLocalBundlePlayable("s01")
                    end
                end)
        end
        """;

    (UpdateTestBed Bed, long Size, string Crc) StartWithStory(FaultRule fault)
    {
        var bed = new UpdateTestBed(new FaultPlan(fault));
        // The folder under the package folder must match the one Url appends to the server's
        // address, or every request would miss the file.
        string path = StoryVideoTestBed.WriteStory(Path.Combine(bed.Content.PackageFolder, "lz4", "favourvideos", FileName), "s01");
        state = new LuaState();
        // The script names FavorVideoBundleLuaBridge as a global, so the exported types are
        // registered before any script runs.
        state.Types.Register(LuaBindings.Exports);
        state.Start();
        state.DoString<object>(Script);
        // Size and CRC are taken from the intact file on disk whatever the fault, so a corrupted
        // or shortened transfer cannot match the values the script passes.
        return (bed, new FileInfo(path).Length, FileToCRC32.GetFileCRC32(path));
    }

    /// <summary>
    /// Only the folder, with its closing slash; the file name reaches the bridge as a separate
    /// argument.
    /// </summary>
    static string Url(UpdateTestBed bed) => bed.Server.BaseUrl + "1.0/Android/lz4/favourvideos/";

    void Fetch(UpdateTestBed bed, long size, string crc)
    {
        Lua.CallFunction("Fetch", Url(bed), (double)size, crc);
        // The wait ends at the first completion. Settling afterwards gives a second one the chance
        // to arrive, which would turn the joined text from "true" into "true,true" and fail the
        // callers.
        bed.StepUntil(() => Lua.DoString<double>("return #finished") > 0);
        bed.Settle();
    }

    [Fact]
    public void A_script_downloads_registers_and_plays_a_story_with_progress_and_one_completion()
    {
        var (bed, size, crc) = StartWithStory(FaultRule.None);
        using var owned = bed;

        Fetch(bed, size, crc);

        Assert.Equal("true", Lua.DoString<string>("return table.concat(finished, ',')"));
        Assert.True(Lua.DoString<bool>("return playable"));
        Assert.Equal(1.0, Lua.DoString<double>("return progress[#progress]"));
        // Equal neighbours are allowed and only a drop fails. The final count check rejects an
        // empty list, which the loop alone would accept.
        Assert.True(Lua.DoString<bool>("for i = 2, #progress do if progress[i] < progress[i - 1] then return false end end return #progress > 0"));
        // Passing false looks the record up without creating it, so a hit proves that the script's
        // own registration stored it.
        var record = FavorVideoResourceManager.Instance.GetOrCreateRecord("s01", false)!;
        Assert.Equal((FileName, crc, size), (record.fileName, record.crc, record.size));
        Assert.True(FavorVideoResourceManager.Instance.TryLoadStoryConfigFromLocalBundle("s01", out var config, out _));
        Assert.Single(config!.storyBoards);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the server's fault and the success flag the
    /// script should receive.
    /// </summary>
    public static TheoryData<string, FaultRule, bool> Faults => new()
    {
        { "corrupt body", new FaultRule { Corrupt = true }, false },
        { "truncated", new FaultRule { Truncate = 1000 }, false },
        { "not found", new FaultRule { Status = 404 }, false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_reports_false_once_and_leaves_no_file_and_no_record(string why, FaultRule fault, bool ok)
    {
        var (bed, size, crc) = StartWithStory(fault);
        using var owned = bed;

        Fetch(bed, size, crc);

        // C# prints a bool as "False" while Lua's tostring gives "false", hence the lower case. An
        // exact match also rules out a second completion.
        Assert.Equal(ok.ToString().ToLowerInvariant(), Lua.DoString<string>("return table.concat(finished, ',')"));
        Assert.False(File.Exists(FavorVideoResourceManager.DownloadFolderPath + FileName), why);
        Assert.Null(FavorVideoResourceManager.Instance.GetOrCreateRecord("s01", false));
        Assert.False(FavorVideoBundleLuaBridge.IsLocalBundleReady("s01"));
    }

    [Fact]
    public void Without_size_or_crc_the_plain_download_is_used()
    {
        var (bed, _, _) = StartWithStory(FaultRule.None);
        using var owned = bed;

        // Zero size and an empty CRC give the bridge nothing to verify against. The download must
        // still succeed, and the server's log must show no line with "range" for this file.
        Fetch(bed, 0, "");

        Assert.Equal("true", Lua.DoString<string>("return table.concat(finished, ',')"));
        Assert.DoesNotContain(bed.ServerLines, l => l.Contains("range", StringComparison.Ordinal) && l.Contains(FileName));
    }

    [Theory]
    [InlineData("", "s01.unity3d")]
    [InlineData("URL", "")]
    [InlineData("URL", "../escape.unity3d")]
    public void A_call_without_address_or_with_a_bad_name_queues_nothing_and_calls_nothing(string url, string fileName)
    {
        var (bed, size, crc) = StartWithStory(FaultRule.None);
        using var owned = bed;
        // The server's address is known only at run time and attribute arguments must be
        // constants, so the marker "URL" is swapped for the real address here. Both callbacks
        // write to finished, so a call to either one shows up in the count.
        Lua.DoString<object>($"""
            FavorVideoBundleLuaBridge.StartFavorVideoBundleDownload("{fileName}", "{(url == "URL" ? Url(bed) : "")}", {size}, "{crc}",
                function() finished[#finished + 1] = "progress" end, function() finished[#finished + 1] = "finish" end)
            """);

        // A fixed number of frames, because waiting for a callback that must not come would have
        // no end condition.
        bed.Test.Step(frames: 5);

        Assert.Equal(0, ResourceDownloadManager.Instance.QueuedCount);
        Assert.Equal(0.0, Lua.DoString<double>("return #finished"));
    }

    [Fact]
    public void Errors_in_the_callbacks_are_warnings_and_the_download_still_ends()
    {
        var (bed, size, crc) = StartWithStory(FaultRule.None);
        using var owned = bed;
        // The finish callback stores its entry before it raises the error; otherwise the wait
        // below would never see a completion.
        Lua.DoString<object>($"""
            FavorVideoBundleLuaBridge.StartFavorVideoBundleDownload("{FileName}", "{Url(bed)}", {size}, "{crc}",
                function() error("progress broke") end, function() finished[1] = "done" error("finish broke") end)
            """);

        bed.StepUntil(() => Lua.DoString<double>("return #finished") > 0);
        bed.Settle();

        Assert.Contains(bed.Warnings, w => w.StartsWith("[FavorVideoBundleLuaBridge] onProgress: ", StringComparison.Ordinal) && w.Contains("progress broke"));
        Assert.Contains(bed.Warnings, w => w.StartsWith("[FavorVideoBundleLuaBridge] onFinish: ", StringComparison.Ordinal) && w.Contains("finish broke"));
        // Only warnings: a script's failing callback is no error of the game (no error report per progress tick).
        Assert.DoesNotContain(bed.Test.Lines, l => l.Type is LanternKit.Engine.Core.LogType.Error or LanternKit.Engine.Core.LogType.Exception && l.Message.Contains("broke", StringComparison.Ordinal));
        // The file is in place although both callbacks failed, so script errors do not undo the
        // download.
        Assert.True(File.Exists(FavorVideoResourceManager.DownloadFolderPath + FileName));
    }

    [Theory]
    [InlineData(false, 0, 0, 0f)]
    [InlineData(true, 10, 0, 0f)]
    [InlineData(true, 50, 200, 0.25f)]
    [InlineData(true, 300, 200, 1f)]
    public void Progress_is_the_received_share_of_the_announced_total(bool reported, long size, long total, float expected)
    {
        DownLoadProgress? report = null;
        if (reported)
        {
            report = new DownLoadProgress();
            report.UpdateProgress(size, total, 0);
        }

        // 50 of 200 gives 0.25. A missing report or a total of 0 gives 0 instead of a division by
        // zero, and 300 of 200 is capped at 1.
        Assert.Equal(expected, FavorVideoBundleLuaBridge.ProgressOf(report));
    }
}
