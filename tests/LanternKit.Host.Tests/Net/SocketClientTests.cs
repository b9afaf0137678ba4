/*
 * Drives a client over loopback sockets and checks the bytes it sends, the callbacks it raises and
 * the ways a connection ends. A test builds a `NetTestBed`, takes a client from it, and connects
 * either to the bed's own server or to a plain `TcpListener` whose accepted peer it reads by hand,
 * decrypting with `TEA`. The network works in real time while the host moves when the test steps
 * it, so results are awaited with `StepUntil`, and time limits are crossed with `Advance`.
 * `bed.Calls` keeps the callbacks in order and `bed.Messages` the log lines, and most expectations
 * are read from those two.
 */
using System.Net;
using System.Net.Sockets;
using LanternKit.DevServer.Game;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Net;

namespace LanternKit.Host.Tests.Net;

/// <summary>A real client against the real development game server (or a bare listener) on 127.0.0.1.</summary>
public class SocketClientTests
{
    /// <summary>
    /// The serial counter starts at 1 and is raised before an echo is sent, so the two echoes carry
    /// 2 and 3. The development command goes out with 3 again, although the counter stands at 4 in
    /// the end, and the heartbeat carries 0.
    /// </summary>
    [Fact]
    public void Requests_carry_user_token_id_and_serial_and_the_serial_follows_its_rules()
    {
        using var bed = new NetTestBed();
        // Two different values, so that a packet with user id and token swapped would fail the
        // comparison below.
        AppConst.UserId = 42;
        AppConst.Token = 99;
        var client = bed.AddClient();
        client.SetIpAddress("127.0.0.1", bed.Server.Port);
        Assert.Equal(1, client.m_serialId);
        client.TryConnect();
        bed.StepUntil(() => client.m_isConnected, "connected");

        client.SendMessage(GameMessageIds.Echo, null);
        client.SendMessage(GameMessageIds.Echo, null);
        bed.Command(client, "push", 0);
        // Sent last on purpose: TCP keeps the order, so once the heartbeat is answered the server
        // has already read the three requests before it.
        client.SendHeartBeat();
        bed.StepUntil(() => bed.Calls.Contains("ReceiveClientHeartBeat"), "the heartbeat is answered");

        // Acknowledgements of pushed notices are left out of the serial comparison, but they stay
        // in the user id and token check that follows.
        var requests = bed.Server.Requests.ToList();
        Assert.Equal([(GameMessageIds.Echo, 2), (GameMessageIds.Echo, 3), (GameMessageIds.DevCommand, 3), (GameMessageIds.HeartBeat, 0)],
            requests.Where(r => r.MsgId != GameMessageIds.IndicationAck).Select(r => (r.MsgId, r.Serial)));
        Assert.All(requests, r => Assert.Equal((42, 99), (r.UserId, r.Token)));
        Assert.Equal(4, client.m_serialId);
    }

    /// <summary>
    /// Checks the frame layout byte by byte: a two-byte length in clear, high byte first, then the
    /// ciphertext, padded to whole blocks of 8.
    /// </summary>
    [Fact]
    public void An_empty_body_is_a_sixteen_byte_packet_in_an_eighteen_byte_frame_and_a_heartbeat_has_twelve()
    {
        using var bed = new NetTestBed();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = bed.AddClient(((IPEndPoint)listener.LocalEndpoint).Port);
        client.TryConnect();
        // `AcceptTcpClient` blocks the same thread that steps the host, so the connect must be
        // under way before it is called.
        bed.Host.Step(0);
        using var peer = listener.AcceptTcpClient();
        bed.StepUntil(() => client.m_isConnected, "connected");

        client.SendMessage(5000, new ByteBuffer());
        client.SendHeartBeat();
        // The first frame is 2 + 16 bytes. The heartbeat's 12 bytes are padded to 16, so it takes
        // 18 on the wire too, while its length prefix still says 12.
        var wire = new byte[18 + 18];
        peer.GetStream().ReadExactly(wire);

        Assert.Equal(new byte[] { 0, 16 }, wire[..2]);
        Assert.Equal(new byte[] { 0, 12 }, wire[18..20]);
        var tea = new TEA();
        var packet = tea.Decode(wire[2..18], 16);
        // The message id lies at offset 8 of the decrypted packet, behind the first eight header
        // bytes.
        Assert.Equal(5000, new ByteBuffer(packet[8..]).ReadIntToByte());
        Assert.Equal(new byte[4], tea.Decode(wire[20..], 12)[..4]);
    }

    /// <summary>
    /// Guards against stale bytes in the padding: the client builds frames in a reused array, so
    /// whatever an earlier, longer packet left there would be encrypted and sent unless it is
    /// cleared.
    /// </summary>
    [Fact]
    public void A_short_frame_after_a_long_one_is_padded_with_zeros_and_so_is_the_first_frame_after_a_reconnect()
    {
        using var bed = new NetTestBed();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = bed.AddClient(((IPEndPoint)listener.LocalEndpoint).Port);
        var tea = new TEA();

        // 16 header bytes and a body of 40 (0xEE) make a packet of 56; a body of 17 makes 33, sent in 40, whose
        // 7 bytes of padding lie where the long packet's body was.
        void SendLong(TcpClient peer)
        {
            var body = new ByteBuffer();
            body.WriteBuffer(Enumerable.Repeat((byte)0xEE, 40).ToArray());
            client.SendMessage(5000, body);
            // A packet of 56 is already a multiple of 8, so this frame has no padding and leaves
            // 0xEE right up to its end.
            var wire = new byte[2 + 56];
            peer.GetStream().ReadExactly(wire);
            Assert.Equal(Enumerable.Repeat((byte)0xEE, 40), tea.Decode(wire[2..], 56)[16..]);
        }
        // Hands back the seven decrypted bytes behind the packet's 33, for the caller to compare
        // with zeros. The prefix must say 33, not the padded 40, as the receiver cuts the packet
        // by it.
        byte[] SendShort(TcpClient peer, byte fill)
        {
            var body = new ByteBuffer();
            body.WriteBuffer(Enumerable.Repeat(fill, 17).ToArray());
            client.SendMessage(5001, body);
            var wire = new byte[2 + 40];
            peer.GetStream().ReadExactly(wire);
            Assert.Equal(new byte[] { 0, 33 }, wire[..2]);
            var packet = tea.Decode(wire[2..], 40);
            Assert.Equal(Enumerable.Repeat(fill, 17), packet[16..33]);
            return packet[33..];
        }

        client.TryConnect();
        bed.Host.Step(0);
        using (var first = listener.AcceptTcpClient())
        {
            bed.StepUntil(() => client.m_isConnected, "connected");
            SendLong(first);
            Assert.Equal(new byte[7], SendShort(first, 0x11));
            // Leaves 0xEE behind once more, so that the first frame on the next connection has
            // something to pick up if the array is carried over uncleared.
            SendLong(first);
        }
        client.Close();
        client.TryConnect();
        bed.Host.Step(0);
        using var second = listener.AcceptTcpClient();
        bed.StepUntil(() => client.m_isConnected, "connected again");

        Assert.Equal(new byte[7], SendShort(second, 0x22));
    }

    /// <summary>
    /// The sends must return although the peer reads nothing, and a frame that waits must keep its
    /// own bytes while later ones are built.
    /// </summary>
    [Fact]
    public void Frames_the_socket_cannot_take_at_once_wait_in_order_and_arrive_whole_while_the_sender_goes_on()
    {
        using var bed = new NetTestBed();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // A small receive buffer, set before listening starts, fills up early and pushes the data
        // back to the sender.
        listener.Server.ReceiveBufferSize = 4096;
        listener.Start();
        var client = bed.AddClient(((IPEndPoint)listener.LocalEndpoint).Port);
        client.TryConnect();
        bed.Host.Step(0);
        using var peer = listener.AcceptTcpClient();
        bed.StepUntil(() => client.m_isConnected, "connected");

        // 100 frames of 60,016-byte packets: far more than the socket buffers hold while the peer reads nothing, so
        // most are cut by a partial send and wait while the next ones are built in the same pooled array.
        const int count = 100, bodyLength = 60_000;
        for (var i = 0; i < count; i++)
        {
            var body = new ByteBuffer();
            // With 100 frames `i % 251` is just `i`, so a frame is filled with a byte no other
            // frame uses, and a mix-up shows at once.
            body.WriteBuffer(Enumerable.Repeat((byte)(i % 251), bodyLength).ToArray());
            client.SendMessage(6000 + i, body);
        }
        var tea = new TEA();
        // 16 + 60,000 is a multiple of 8 and fits the two-byte length, so a frame is exactly
        // 60,018 bytes.
        var wire = new byte[2 + 16 + bodyLength];
        // Nothing steps the host in this loop, so the waiting frames must go out as the peer makes
        // room, without the help of a frame.
        for (var i = 0; i < count; i++)
        {
            peer.GetStream().ReadExactly(wire);
            var packet = tea.Decode(wire[2..], 16 + bodyLength);
            Assert.Equal(6000 + i, new ByteBuffer(packet[8..12]).ReadIntToByte());
            // `IndexOfAnyExcept` gives -1 when the whole body holds the expected byte. A plain
            // flag with a message keeps a failure from printing 60,000 bytes.
            Assert.True(packet.AsSpan(16).IndexOfAnyExcept((byte)(i % 251)) < 0, $"frame {i} arrived with bytes of another");
        }
    }

    /// <summary>
    /// A second `TryConnect` repeats the `OnConnect` callback without dialling: the server still
    /// counts one session, and the error indication arrives over the connection that was there
    /// before.
    /// </summary>
    [Fact]
    public void Try_connect_on_a_connected_client_reports_connected_again_on_the_same_connection()
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();

        client.TryConnect();
        bed.Host.Step(0);
        // A new address is ignored while the client is connected, and the address checked below is
        // still the server's.
        client.SetIpAddress("127.0.0.2", 1);
        bed.Command(client, "error-indication");
        bed.StepUntil(() => bed.Calls.Any(c => c.StartsWith("ReceiveErrorInfo", StringComparison.Ordinal)), "the error indication arrives");

        Assert.Single(bed.Server.Sessions);
        Assert.Equal(["OnConnect", "OnConnect", "ReceiveErrorInfo:server error indication"], bed.Calls);
        Assert.Equal(("127.0.0.1", bed.Server.Port), (client.IpAddress, client.Port));
        bed.StepUntil(() => !bed.Server.Acks.IsEmpty, "the indication is acknowledged");
    }

    /// <summary>
    /// One refused attempt gives two `OnConnectFail` callbacks: the first when the refusal arrives,
    /// the second when the three-second wait runs out, which the refusal does not cancel. Only then
    /// is `m_isConnecting` expected to be false.
    /// </summary>
    [Fact]
    public void A_connection_refused_is_reported_once_at_once_and_again_when_the_wait_ends()
    {
        using var bed = new NetTestBed();
        var port = FreePort();
        var client = bed.AddClient(port);
        client.TryConnect();
        bed.StepUntil(() => bed.Calls.Count == 1, "the refusal is reported");
        // The text after `err=` comes from the operating system, so the comparison stops before
        // it.
        Assert.Contains(bed.Messages, m => m.StartsWith($"[Socket] OnConnect failed ip=127.0.0.1 port={port} err=", StringComparison.Ordinal));

        bed.Advance(3.1);
        Assert.Contains($"[Socket] Connect timeout(3s) ip=127.0.0.1 port={port}", bed.Messages);
        Assert.Equal(["OnConnectFail", "OnConnectFail"], bed.Calls);
        Assert.Equal(2, bed.Messages.Count(m => m == $"[Socket] OnConnectFail ip=127.0.0.1 port={port} connected=False"));
        Assert.False(client.m_isConnecting);
    }

    /// <summary>
    /// The rows fix the limit: a wait of 0 means the default of 3 seconds, a wait of 1.5 is taken
    /// as it is, and a reconnect keeps to 3 seconds whatever `ConnectWaitSeconds` says.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 3f)]
    [InlineData(false, 1.5f, 1.5f)]
    [InlineData(true, 1.5f, 3f)]
    public void A_connect_that_never_completes_times_out_after_its_limit_and_its_late_completion_is_ignored(bool reconnect, float wait, float limit)
    {
        using var bed = new NetTestBed();
        // A listener whose one-place backlog is taken: the kernel drops further SYNs, so the next connect hangs.
        using var full = new TcpListener(IPAddress.Loopback, 0);
        full.Start(0);
        var port = ((IPEndPoint)full.LocalEndpoint).Port;
        using var taker = new TcpClient();
        taker.Connect(IPAddress.Loopback, port);
        var client = bed.AddClient(port);
        client.ConnectWaitSeconds = wait;

        if (reconnect)
        {
            client.TryReconnect();
        }
        else
        {
            client.TryConnect();
        }
        bed.Host.Step(0);
        Assert.True(client.m_isConnecting);
        // Stops 0.1 seconds short of the limit, where nothing may be reported yet. The next
        // advance ends 0.1 seconds past it.
        bed.Advance(limit - 0.1);
        Assert.Empty(bed.Calls);
        bed.Advance(0.2);

        var name = reconnect ? "Reconnect" : "Connect";
        Assert.Contains($"[Socket] {name} timeout({limit}s) ip=127.0.0.1 port={port}", bed.Messages);
        Assert.Equal([reconnect ? "OnReconnectFail" : "OnConnectFail"], bed.Calls);
        // The "Start Connecting" line belongs to a first connect; a reconnect must not log it.
        Assert.Equal(reconnect ? 0 : 1, bed.Messages.Count(m => m.StartsWith("Start Connecting  IP: 127.0.0.1     Port: ", StringComparison.Ordinal)));
        // The time-out closes the hanging attempt, whose completion then still arrives. It must be
        // logged as ignored and leave the client unconnected.
        bed.StepUntil(() => bed.Messages.Any(m => m == $"[Socket] Ignore late On{name} ip=127.0.0.1 port={port} gen=1/2"), "the closed attempt completes late");
        Assert.False(client.IsConnected());
    }

    /// <summary>
    /// The server is up and its port is right, so the missing key is the one thing that can fail
    /// here. It does so before a session reaches the server.
    /// </summary>
    [Fact]
    public void Without_a_key_a_connect_fails_with_the_fix_in_its_line()
    {
        using var bed = new NetTestBed();
        AppConst.ApplyDeployment(new DeploymentSettings());
        var client = bed.AddClient();
        client.Connect();
        bed.Host.Step(0);

        Assert.Contains(bed.Messages, m => m.StartsWith($"[Socket] Connect() exception ip=127.0.0.1 port={bed.Server.Port} err=no TEA key is set", StringComparison.Ordinal));
        Assert.Equal(["OnConnectFail"], bed.Calls);
        Assert.Empty(bed.Server.Sessions);
    }

    /// <summary>
    /// The `reason` also picks the check: rows with "bytesRead &lt; 1" are a plain end of the
    /// stream and look for no error line, the others must log a read exception that contains it.
    /// 1073741824 is far over the limit of 16 * 1024 * 1024, so incoming lengths are wider than the
    /// two bytes used for sending.
    /// </summary>
    [Theory]
    [InlineData("close", "bytesRead < 1")]
    [InlineData("close-mid-frame", "bytesRead < 1")]
    [InlineData("negative-length", "frame length -1 is negative")]
    [InlineData("huge-length", "frame length 1073741824 is over the limit of 16777216 bytes")]
    [InlineData("garbage", "is over the limit")]
    public void A_peer_that_closes_or_sends_a_broken_frame_ends_in_one_disconnect(string command, string reason)
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        // The command's reply may come in the same read as the fault, and then the disconnect, handled first, drops it.
        bed.Command(client, command, awaitReply: false);
        bed.StepUntil(() => bed.Calls.Contains("OnDisconnect"), "the client notices");

        Assert.Equal(["OnConnect", "OnDisconnect"], bed.Calls);
        Assert.False(client.IsConnected());
        Assert.False(client.m_isConnected);
        // A line logged on the receive thread reaches the log on a later frame than the disconnect may.
        bed.Host.Step(0, frames: 3);
        if (reason != "bytesRead < 1")
        {
            Assert.Contains(bed.Host.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Network Read Exception: ", StringComparison.Ordinal) && l.Message.Contains(reason));
        }
        // Asked again after three more frames, as a second report of the same fault could come
        // that late.
        Assert.Single(bed.Calls, "OnDisconnect");
    }

    /// <summary>
    /// A read need not match a frame: one frame may come in pieces and several may come together.
    /// The same four notices are pushed in both cases, and the receiver must cut them apart and
    /// keep their order.
    /// </summary>
    [Theory]
    [InlineData("split", 0)]
    [InlineData("merge", 4)]
    public void Split_and_merged_frames_all_arrive_in_order(string command, int argument)
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        var notices = new List<string>();
        client.RegistNetMessage(GameMessageIds.Notice, body => notices.Add(body.ReadString()));
        bed.Command(client, command, argument);
        bed.Command(client, "push", 4);
        bed.StepUntil(() => notices.Count == 4, "four notices arrive");

        Assert.Equal(["notice 1", "notice 2", "notice 3", "notice 4"], notices);
    }

    /// <summary>
    /// Port 0 lets the system choose a port that is not in use. The probe is closed on return, so a
    /// connect to the port is then refused.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
