/*
 * Drives SocketClient over real loopback sockets to check what happens when a connection ends, is
 * replaced or is refused at an awkward moment. The I/O threads queue states and packets, and the
 * frames stepped through NetTestBed handle them, so a wait with stepping false lets the queues
 * fill while nothing is dispatched. Two tests accept the client on a TcpListener of their own and
 * end its side through Drop, while the tests of packet flow talk to the bed's game server. Results
 * are read from the recorded script calls, the log and the client's counters.
 */
using System.Net;
using System.Net.Sockets;
using LanternKit.DevServer.Game;
using LanternKit.Engine.Core;
using LanternKit.Host.Net;

namespace LanternKit.Host.Tests.Net;

/// <summary>
/// The second time: a connection closed or replaced while its thread is reading, a peer that drops the connection
/// before or after the scripts heard OnConnect, and the I/O threads working while the main thread dispatches.
/// </summary>
public class ConnectionLifetimeTests
{
    // Far more pushes than a test reads: the server writes until the client goes away.
    private const int EndlessFlood = 50_000_000;

    [Fact]
    public void Packets_that_a_closed_connection_was_still_cutting_never_reach_the_queue()
    {
        using var bed = new NetTestBed();
        var client = bed.AddClient();
        var leftovers = new List<int>();
        // Each round closes while the receive thread is cutting a read of the flood (it is, nearly all the time).
        for (var round = 0; round < 5; round++)
        {
            // The same client serves all five rounds, so each later round also shows that Close
            // leaves it able to connect again.
            client.TryConnect();
            bed.StepUntil(() => client.m_isConnected, "connected");
            Flood(client);
            // No frame runs during this wait, so the main thread takes nothing out and the count
            // grows until the receive thread is well into the flood.
            bed.StepUntil(() => client.QueuedPacketCount > 2000, "the flood is being queued", stepping: false);

            client.Close();
            // The pause gives the receive thread time to queue a packet it had already begun to
            // cut; a count read straight after Close could be 0 too early.
            Thread.Sleep(30);
            leftovers.Add(client.QueuedPacketCount);
        }

        Assert.All(leftovers, count => Assert.Equal(0, count));
    }

    /// <summary>
    /// With half-frame the receive buffer holds the start of a frame; with flood whole packets are
    /// queued and the thread is still reading. A reconnect has to discard both kinds of remainder.
    /// </summary>
    public static TheoryData<string> InFlight => new() { "half-frame", "flood" };

    [Theory]
    [MemberData(nameof(InFlight))]
    public void A_reconnect_while_a_read_is_in_flight_starts_clean_and_nothing_of_the_old_connection_arrives(string inFlight)
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        if (inFlight == "flood")
        {
            Flood(client);
            bed.StepUntil(() => client.QueuedPacketCount > 2000, "the flood is being queued", stepping: false);
        }
        else
        {
            bed.Command(client, "half-frame");
            // The pattern is false for a null stream as well as an empty one, so the wait ends
            // only when part of a frame is buffered. If those bytes outlived the reconnect, the
            // first new frame would be cut at the wrong place.
            bed.StepUntil(() => client.CurMemoryStream is { Length: > 0 }, "half a frame waits for its rest", stepping: false);
        }

        client.Reconnect();
        bed.StepUntil(() => client.m_isConnected, "reconnected");
        var notices = new List<string>();
        var ticks = 0;
        client.RegistNetMessage(GameMessageIds.Notice, body => notices.Add(body.ReadString()));
        client.RegistNetMessage(GameMessageIds.Tick, _ => ticks++);
        bed.Command(client, "push", 3);
        bed.StepUntil(() => notices.Count == 3, "three notices arrive");
        // Three more frames give a late packet the chance to be dispatched before the counts are
        // checked.
        bed.Host.Step(0, frames: 3);

        Assert.Equal(["notice 1", "notice 2", "notice 3"], notices);
        Assert.Equal(0, ticks);
        // The first OnConnect comes from bed.Connect; the reconnect accounts for the other two
        // calls.
        Assert.Equal(["OnConnect", "OnConnect", "OnReconnect"], bed.Calls);
        Assert.DoesNotContain(bed.Host.Lines, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// A reset makes the client's read fail with ConnectionReset, while an orderly shutdown lets it
    /// return 0 bytes. The logged reason differs, but both must count as a failed connect.
    /// </summary>
    [Theory]
    [InlineData(true, "the connection failed: ConnectionReset")]
    [InlineData(false, "bytesRead < 1")]
    public void A_peer_that_drops_the_connection_before_on_connect_is_a_failed_connect(bool reset, string reason)
    {
        using var bed = new NetTestBed();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var client = bed.AddClient(port);
        client.TryConnect();
        bed.Host.Step(0);
        using (var peer = listener.AcceptTcpClient())
        {
            // With no frame running the Connected state stays pending, so a count of 1 means that
            // the connect has finished and the scripts have not been told.
            bed.StepUntil(() => client.PendingStateCount == 1, "the connect completes", stepping: false);
            Drop(peer, reset);
        }
        // No frame runs before the loss is queued above the Connected, as when both come between two frames.
        bed.StepUntil(() => client.PendingStateCount == 2, "the loss is queued", stepping: false);
        // Frames run again from here. The newest state is handled first, so the loss is met before
        // the Connected beneath it and OnConnect is not called.
        bed.StepUntil(() => bed.Calls.Count > 0, "the scripts hear of it");
        bed.Host.Step(0, frames: 3);

        Assert.Equal(["OnConnectFail"], bed.Calls);
        Assert.True(bed.Messages.Contains($"[Socket] OnConnect failed ip=127.0.0.1 port={port} err={reason}"), string.Join("\n", bed.Messages.Where(m => m.StartsWith("[Socket]", StringComparison.Ordinal))));
        // As for every failure within the wait, its end says it again.
        bed.Advance(3.1);
        Assert.Equal(["OnConnectFail", "OnConnectFail"], bed.Calls);
        Assert.Contains($"[Socket] Connect timeout(3s) ip=127.0.0.1 port={port}", bed.Messages);
    }

    [Fact]
    public void A_connection_lost_after_on_connect_within_the_connect_wait_is_a_disconnect_and_no_timeout()
    {
        using var bed = new NetTestBed();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = bed.AddClient(((IPEndPoint)listener.LocalEndpoint).Port);
        client.TryConnect();
        bed.Host.Step(0);
        using (var peer = listener.AcceptTcpClient())
        {
            // Unlike the test above, this wait steps frames, so Connected is handled before the
            // peer drops and the connect wait is already over.
            bed.StepUntil(() => client.m_isConnected, "the scripts heard OnConnect");
            Assert.False(client.m_isConnecting);
            Drop(peer, reset: true);
        }
        bed.StepUntil(() => bed.Calls.Contains("OnDisconnect"), "the loss is noticed");
        // Game time passes the 3 s limit to show that no connect timer is left running after
        // OnConnect.
        bed.Advance(3.1);

        Assert.Equal(["OnConnect", "OnDisconnect"], bed.Calls);
        Assert.DoesNotContain(bed.Messages, m => m.Contains("timeout", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreachable_server_is_told_in_warnings_without_a_stack_and_no_error(bool reconnect)
    {
        using var bed = new NetTestBed();
        // Port 0 has the system pick a free port; once the listener stops, nothing accepts there
        // and a connect is refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var client = bed.AddClient(port);
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (reconnect)
            {
                client.TryReconnect();
            }
            else
            {
                client.TryConnect();
            }
            // Each attempt reports twice, at the refusal and when the 3 s wait runs out. The
            // refusal is thus call 1 for attempt 0 and call 3 for attempt 1, which leads to the
            // total of 4 below.
            bed.StepUntil(() => bed.Calls.Count == 2 * attempt + 1, "the refusal is reported");
            bed.Advance(3.1);
        }

        var socketLines = bed.Host.Lines.Where(l => l.Message.StartsWith("[Socket]", StringComparison.Ordinal)).ToList();
        Assert.Contains(socketLines, l => l.Message.StartsWith($"[Socket] On{(reconnect ? "Reconnect" : "Connect")} failed ip=127.0.0.1 port={port} err=", StringComparison.Ordinal));
        Assert.Contains(socketLines, l => l.Message == $"[Socket] {(reconnect ? "Reconnect" : "Connect")} timeout(3s) ip=127.0.0.1 port={port}");
        Assert.All(socketLines, l => Assert.Equal((LogType.Warning, ""), (l.Type, l.StackTrace)));
        Assert.DoesNotContain(bed.Host.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Equal(4, bed.Calls.Count(c => c == (reconnect ? "OnReconnectFail" : "OnConnectFail")));
    }

    [Fact]
    public void The_receive_thread_queues_while_a_handler_runs()
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        // -1 means that the handler has not run yet, so 0 is left to mean that it waited in vain.
        var queuedDuringHandler = -1;
        client.RegistNetMessage(GameMessageIds.Notice, _ =>
        {
            if (queuedDuringHandler >= 0)
            {
                return;
            }
            client.SendMessage(GameMessageIds.Echo, null);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The handler holds the main thread here, so only the receive thread can raise the
            // count. The loop needs its own 5 s limit because StepUntil cannot check its clock
            // while a frame is inside the handler.
            while (client.QueuedPacketCount == 0 && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Yield();
            }
            queuedDuringHandler = client.QueuedPacketCount;
        });
        bed.Command(client, "push", 1);
        bed.StepUntil(() => queuedDuringHandler >= 0, "the notice is handled");

        Assert.Equal(1, queuedDuringHandler);
    }

    [Fact]
    public void Frames_sent_faster_than_the_socket_takes_them_arrive_whole_and_in_send_order()
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        // 400 bodies of 60,000 bytes are 24 MB, all handed over before another frame runs.
        const int count = 400;
        for (var i = 0; i < count; i++)
        {
            var body = new ByteBuffer();
            // The cast wraps every 256 messages, so body 300 is filled with 44. The check at the
            // end casts the distance from the first serial, 300, in the same way and expects 44
            // too.
            body.WriteBuffer(Enumerable.Repeat((byte)i, 60_000).ToArray());
            client.SendMessage(GameMessageIds.Echo, body);
        }
        bed.StepUntil(() => bed.Server.Requests.Count(r => r.MsgId == GameMessageIds.Echo) == count, "every request arrives");

        var echoes = bed.Server.Requests.Where(r => r.MsgId == GameMessageIds.Echo).ToList();
        var first = echoes[0].Serial;
        // Consecutive serials in arrival order rule out loss, repetition and reordering in one
        // comparison.
        Assert.Equal(Enumerable.Range(first, count), echoes.Select(r => r.Serial));
        Assert.All(echoes, r => Assert.True(r.Body.Length == 60_000 && r.Body.All(b => b == (byte)(r.Serial - first)), $"request {r.Serial} arrived damaged"));
    }

    // A reset (an abortive close) or a plain close.
    private static void Drop(TcpClient peer, bool reset)
    {
        if (reset)
        {
            peer.Client.Close(0);
        }
        else
        {
            peer.Client.Shutdown(SocketShutdown.Both);
        }
    }

    /// <summary>
    /// Sent without a callback, unlike NetTestBed.Command, so the caller goes on while the server
    /// is still writing. The body holds the command string and then the number, the same layout as
    /// Command uses.
    /// </summary>
    private static void Flood(SocketClient client)
    {
        var command = new ByteBuffer();
        command.WriteString("flood");
        command.WriteInt(EndlessFlood);
        client.SendMessage(GameMessageIds.DevCommand, command);
    }
}
