/*
 * Runs the StoryDownload script in a fresh Lua state and follows its retries, first against a
 * server that damages bundles and then against a port where nobody listens. Each test writes the
 * resource list, loads the script as a global table, replaces its ContentUrl and calls Fetch with
 * callbacks that fill the Lua globals retries and result. The download goes on while the test bed
 * is stepped, so the C# side steps until result is set, lets the bed settle and only then checks.
 */
using LanternKit.DevServer.Content;
using LanternKit.Host.Boot;
using LanternKit.Host.Tests.Update;
using LanternKit.Lua;
using LanternKit.Host.Lua;
using LanternKit.Host.Story;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Story;

/// <summary>
/// The sample game's "StoryDownload" script against the dev content server: a story bundle that arrives broken is
/// fetched again, up to three attempts, and only a whole one is registered.
/// </summary>
public sealed class StoryDownloadScriptTests : IDisposable
{
    private const string FileName = "s01.unity3d";

    private static readonly string Script = SampleGameFolder.Script("Logic/StoryDownload.lua");

    /// <summary>
    /// Created inside the tests, after the test bed, so it is null if a test fails before that
    /// point; hence the null check in Dispose.
    /// </summary>
    private LuaState? state;

    public void Dispose() => state?.Dispose();

    /// <summary>
    /// The third value lists the attempt numbers passed to retry, which is called before attempts 2
    /// and 3 but not before the first. One fault gives "2", two give "2,3" with the third attempt
    /// whole. A rule without Times spoils all three attempts, so the result is false.
    /// </summary>
    public static TheoryData<string, FaultRule, string, bool> Runs => new()
    {
        { "whole at once", FaultRule.None, "", true },
        { "broken once", new FaultRule { Corrupt = true, Times = 1 }, "2", true },
        { "cut short twice", new FaultRule { Truncate = 1000, Times = 2 }, "2,3", true },
        { "always broken", new FaultRule { Corrupt = true }, "2,3", false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_broken_download_is_fetched_again_and_only_a_whole_one_is_registered(string why, FaultRule fault, string retries, bool ok)
    {
        using var bed = new UpdateTestBed(new FaultPlan(fault));
        string story = StoryVideoTestBed.WriteStory(Path.Combine(bed.Content.PackageFolder, "lz4", "favourvideos", FileName), "s01");
        // The signed list of the update names the bundle with its size and CRC.
        StoryVideoTestBed.WriteResourceList(StoryVideoTestBed.Persistent, StoryVideoTestBed.EntryFor("lz4/favourvideos/" + FileName, story));
        state = new LuaState();
        state.Types.Register(LuaBindings.Exports);
        state.Start();
        // The script file returns its table. Wrapping it in a function that is called at once lets
        // that value be stored in a global of the same name.
        state.DoString<object>("StoryDownload = (function()\n" + Script + "\nend)()");
        // The content address comes from the update's version file in the game; here it is this run's server.
        state.DoString<object>($$"""
            StoryDownload.ContentUrl = function() return "{{bed.Server.BaseUrl}}1.0/Android/" end
            retries, result = {}, nil
            StoryDownload.Fetch("s01", {
                progress = function() end,
                retry = function(attempt) retries[#retries + 1] = attempt end,
                done = function(whole) result = whole end,
            })
            """);

        // result starts as nil and becomes true or false in done, so anything but nil means that
        // the fetch is over.
        bed.StepUntil(() => state.DoString<bool>("return result ~= nil"));
        bed.Settle();

        Assert.Equal(retries, state.DoString<string>("return table.concat(retries, ',')"));
        Assert.Equal(ok, state.DoString<bool>("return result"));
        // A failed download must leave no record. The lookup is made with false so that asking
        // does not create one.
        Assert.Equal(ok, FavorVideoResourceManager.Instance.GetOrCreateRecord("s01", false) is not null);
        Assert.True(ok == FavorVideoBundleLuaBridge.IsLocalBundlePlayable("s01"), why);
    }
    [Fact]
    public void An_unreachable_content_server_is_said_as_such_and_each_attempt_waits_longer()
    {
        using var bed = new UpdateTestBed();
        // The wait is static, so the old value is kept and put back in the finally block. 200 ms
        // keeps the test short but still measurable.
        var wasWait = ResourceDownloadManager.NetworkRetryWait;
        ResourceDownloadManager.NetworkRetryWait = TimeSpan.FromMilliseconds(200);
        try
        {
            var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            closed.Start();
            // Port 0 lets the system choose a free port, which can be read only while the listener
            // is running. After Stop nobody listens there, so connections to this address fail.
            var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)closed.LocalEndpoint).Port}/";
            closed.Stop();
            // Only the list entry is needed, so the script knows the bundle; no bundle file is
            // written because nothing can be delivered.
            StoryVideoTestBed.WriteResourceList(StoryVideoTestBed.Persistent, new ResourceFile(0, "lz4/favourvideos/" + FileName, "1234", 5000));
            state = new LuaState();
            state.Types.Register(LuaBindings.Exports);
            state.Start();
            state.DoString<object>("StoryDownload = (function()\n" + Script + "\nend)()");
            state.DoString<object>($$"""
                StoryDownload.ContentUrl = function() return "{{url}}" end
                retries, result = {}, nil
                StoryDownload.Fetch("s01", {
                    progress = function() end,
                    retry = function(attempt, unreachable) retries[#retries + 1] = attempt .. (unreachable and " unreachable" or " broken") end,
                    done = function(whole) result = whole end,
                })
                """);
            var clock = System.Diagnostics.Stopwatch.StartNew();

            bed.StepUntil(() => state.DoString<bool>("return result ~= nil"));
            bed.Settle();

            // The second argument of retry tells an unreachable server from a damaged file. As
            // with broken bundles, attempts 2 and 3 are announced and then it gives up.
            Assert.Equal("2 unreachable,3 unreachable", state.DoString<string>("return table.concat(retries, ',')"));
            Assert.False(state.DoString<bool>("return result"));
            // Waits of 200 and then 400 ms before the second and third attempts.
            Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(600), "attempts spent in " + clock.Elapsed.TotalMilliseconds + " ms");
            // Two messages for three failed attempts: the last failure is not followed by another
            // try.
            Assert.Equal(2, bed.Test.Messages.Count(m => m.Contains("StoryDownload: " + FileName + " could not be fetched: the content server is unreachable; trying again", StringComparison.Ordinal)));
            Assert.DoesNotContain(bed.Test.Messages, m => m.Contains("arrived broken", StringComparison.Ordinal));
        }
        finally
        {
            ResourceDownloadManager.NetworkRetryWait = wasWait;
        }
    }
}
