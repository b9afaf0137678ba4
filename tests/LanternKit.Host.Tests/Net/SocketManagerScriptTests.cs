/*
 * Runs the sample game's connection script through login, heartbeats, a silent server and failing
 * reconnects. `Start` points the script at a port and starts it through the network manager; the
 * tests then advance game time and read the script's state back from Lua. Answers cross a real
 * socket, so they are awaited with `StepUntil`, whereas pauses and time-outs follow the advanced
 * clock.
 */
using LanternKit.DevServer.Game;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;

namespace LanternKit.Host.Tests.Net;

/// <summary>The sample game's "SocketManager" script against the development game server, on the manual clock.</summary>
public class SocketManagerScriptTests
{
    private static readonly string Script = SampleGameFolder.Script("Logic/SocketManager.lua");

    /// <summary>
    /// The port must be set before `OnInit`, which starts the script. Without an argument the bed's
    /// own server is used. The Lua chunk returns true just to give `DoString&lt;bool&gt;` a value.
    /// </summary>
    private static NetTestBed Start(int? port = null)
    {
        var bed = new NetTestBed(socketManager: Script);
        bed.Lua.DoString<bool>($"SocketManager.port = {port ?? bed.Server.Port} return true");
        App.NetWorkMgr.OnInit();
        return bed;
    }

    private static readonly string Listed = $"logged in, {SampleGame.Stories.Length} stories";

    private static string State(NetTestBed bed) => bed.Lua.DoString<string>("return SocketManager.state")!;

    [Fact]
    public void It_logs_in_lists_the_stories_and_keeps_the_connection_alive_with_heartbeats()
    {
        using var bed = Start();
        bed.StepUntil(() => State(bed) == Listed, "the story list arrives");
        Assert.Equal("The Lantern Keeper", bed.Lua.DoString<string>("return SocketManager.stories[1].title"));
        bed.StepUntil(() => bed.Server.Acks.Count == 1, "the welcome notice is acknowledged");

        // Four beats of 5 seconds make 20, longer than the 15 seconds after which a silent server
        // is dropped. The session lasts only because the answers count.
        for (var beat = 1; beat <= 4; beat++)
        {
            bed.Advance(5);
            bed.StepUntil(() => bed.Lua.DoString<int>("return SocketManager.heartbeatAnswers") == beat, $"heartbeat {beat} is answered");
        }
        Assert.Single(bed.Server.Sessions);
        Assert.Contains("[SocketManager] logged in as player", bed.Messages);
        Assert.Contains("[SocketManager] notice: Welcome, player", bed.Messages);
        Assert.True(bed.Lua.DoString<bool>("return AppConst.Token ~= 0"));
    }

    [Fact]
    public void A_server_that_stops_answering_is_dropped_and_reconnected_after_the_first_pause()
    {
        using var bed = Start();
        bed.StepUntil(() => State(bed) == Listed, "the first login");
        var client = App.NetWorkMgr.socketList.Single();
        bed.Command(client, "stall");

        // Just past the 15 seconds without an answer, and still inside the first pause of one
        // second, which the next advance ends.
        bed.Advance(15.1);
        Assert.Equal("disconnected, reconnecting in 1 s", State(bed));
        Assert.Contains("[SocketManager] no heartbeat answer for 15 s", bed.Messages);
        bed.Advance(1.05);
        bed.StepUntil(() => State(bed) == Listed, "the login after reconnecting");

        Assert.Equal(2, bed.Server.Sessions.Count);
        Assert.Contains($"[Socket] Reconnected OK ip=127.0.0.1 port={bed.Server.Port}", bed.Messages);
        Assert.Contains("[SocketManager] reconnected", bed.Messages);
    }

    [Fact]
    public void Attempts_that_never_complete_are_retried_after_pauses_that_double_up_to_their_cap()
    {
        // A listener whose one-place backlog is taken: connects hang, so every attempt ends by its time-out, in game time.
        using var full = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        full.Start(0);
        var port = ((System.Net.IPEndPoint)full.LocalEndpoint).Port;
        using var taker = new System.Net.Sockets.TcpClient();
        taker.Connect(System.Net.IPAddress.Loopback, port);
        using var bed = Start(port);
        bed.Lua.DoString<bool>("SocketManager.maxRetrySeconds = 4 return true");

        // Time-outs of 3 seconds and pauses of 1, 2, 4, 4 put the failures at 3, 7, 12, 19 and 26
        // seconds. So 27 seconds hold five pauses but four reconnect time-outs, as the first
        // failure is the initial connect's. The next attempt would start at 30.
        bed.Advance(27);

        // The line ends in "N s", so the number is the last word but one.
        var pauses = bed.Messages.Where(m => m.StartsWith("[SocketManager] disconnected, reconnecting in ", StringComparison.Ordinal)).Select(m => m.Split(' ')[^2]);
        Assert.Equal(["1", "2", "4", "4", "4"], pauses);
        Assert.Equal(4, bed.Messages.Count(m => m.StartsWith("[Socket] Reconnect timeout(3s) ip=127.0.0.1 port=", StringComparison.Ordinal)));
    }
}
