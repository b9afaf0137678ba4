/*
 * Checks how a client's queued states and packets are turned into script calls, handler runs and
 * acknowledgements when the host steps a frame. A packet goes to a one-time reply callback, to the
 * standing handlers registered for its id, or nowhere, and the tests tell these routes apart by
 * the Lua calls table, by the server's list of acknowledgements and by the log. Some tests
 * exchange real messages with the bed's server; others add states by hand with AddStateInfo to fix
 * their order without a socket event. Where nothing should happen, a later heartbeat answer or a
 * few extra frames show that the moment has passed.
 */
using LanternKit.DevServer.Game;
using LanternKit.Engine.Core;
using LanternKit.Lua;
using LanternKit.Host.Boot;
using LanternKit.Host.Net;

namespace LanternKit.Host.Tests.Net;

/// <summary>The main-thread turn of each client: states before packets, reply callbacks, standing handlers and acknowledgements.</summary>
public class DispatchTests
{
    private static ByteBuffer Text(string text)
    {
        var body = new ByteBuffer();
        body.WriteString(text);
        return body;
    }

    /// <summary>
    /// Writes into the same calls table as the recording module, so bed.Calls shows callbacks and
    /// module functions in one order. The function reads a string from the body, so it suits only
    /// replies that begin with one; the caller disposes it.
    /// </summary>
    private static LuaFunction Recorder(NetTestBed bed, string name) =>
        bed.Lua.DoString<LuaFunction>($"return function(body) calls[#calls + 1] = '{name}:' .. body:ReadString() end")!;

    /// <summary>
    /// Both replies carry result 0. The story list is asked for without a login, and its text goes
    /// to ReceiveErrorInfo instead of the callback; the video bundle reply is one of the listed
    /// ids, so its own callback receives the text.
    /// </summary>
    [Theory]
    [InlineData(GameMessageIds.StoryList, GameMessageIds.StoryListReply, "ReceiveErrorInfo:log in first")]
    [InlineData(GameMessageIds.GetVideoBundle, GameMessageIds.GetVideoBundleReply, "reply:no video bundle for story_x")]
    public void A_reply_with_result_zero_goes_to_the_error_function_except_for_the_listed_ids(int request, int reply, string call)
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        // Read before sending, because the request goes out under this serial and the counter then
        // moves on by one.
        var serial = client.m_serialId;
        using var callback = Recorder(bed, "reply");

        client.SendMessageWithCallBack(request, reply, Text("story_x"), callback);
        bed.StepUntil(() => bed.Calls.Count == 2, "the reply is dispatched");

        Assert.Equal(["OnConnect", call], bed.Calls);
        Assert.Equal(serial, bed.Server.Requests.Single(r => r.MsgId == request).Serial);
        Assert.Equal(serial + 1, client.m_serialId);
        Assert.Empty(bed.Server.Acks);
    }

    [Fact]
    public void A_login_reply_reaches_its_callback_once_and_a_second_reply_of_that_id_is_dropped()
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        // Reads two integers, of which the test checks only the first, the user id.
        using var callback = bed.Lua.DoString<LuaFunction>("return function(body) calls[#calls + 1] = 'login:' .. body:ReadInt() .. ':' .. body:ReadInt() end")!;
        client.SendMessageWithCallBack(GameMessageIds.Login, GameMessageIds.LoginReply, Text("ann"), callback);
        // Registering after the send is early enough, since packets are dispatched only when a
        // frame runs, and none has run since.
        var notices = new List<string>();
        client.RegistNetMessage(GameMessageIds.Notice, body => notices.Add(body.ReadString()));
        bed.StepUntil(() => notices.Count == 1, "the login's welcome push arrives");

        var login = bed.Calls.Single(c => c.StartsWith("login:", StringComparison.Ordinal));
        // String hashes differ from one process to the next, so the expected id is computed here;
        // it matches because the server runs in the test's process. The mask keeps the hash within
        // 0 to 65535, which puts ids between 10000 and 75535.
        Assert.StartsWith("login:" + (10000 + (StringComparer.Ordinal.GetHashCode("ann") & 0xFFFF)), login);
        Assert.Equal(["Welcome, ann"], notices);

        // This login has no callback, and the earlier one was used up by the first reply. A
        // dropped packet leaves nothing to wait for, so the heartbeat answer behind it marks that
        // it has been passed.
        client.SendMessage(GameMessageIds.Login, Text("ann"));
        client.SendHeartBeat();
        bed.StepUntil(() => bed.Calls.Contains("ReceiveClientHeartBeat"), "the heartbeat answer, sent after the second reply, is dispatched");
        Assert.Single(bed.Calls, c => c.StartsWith("login:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_push_is_acknowledged_with_its_serial_even_when_its_handler_fails_and_the_next_push_is_still_dispatched()
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        var seen = new List<string>();
        // Only the first notice fails, after it has been recorded, so the second shows that
        // dispatching goes on.
        client.RegistNetMessage(GameMessageIds.Notice, body =>
        {
            seen.Add(body.ReadString());
            if (seen.Count == 1)
            {
                throw new InvalidOperationException("handler broke");
            }
        });
        bed.Command(client, "push", 2);
        bed.StepUntil(() => bed.Server.Acks.Count == 2, "both pushes are acknowledged");

        Assert.Equal(["notice 1", "notice 2"], seen);
        // The acknowledged serials are those of the server's pushes, separate from the client's
        // own m_serialId.
        Assert.Equal([1001, 1002], bed.Server.Acks);
        // One failure gives two error lines: one with the exception's message and one with the
        // message id, here 1300.
        Assert.Contains(bed.Host.Lines, l => l.Type == LogType.Error && l.Message == "Failed to parse network message : handler broke");
        Assert.Contains(bed.Host.Lines, l => l.Type == LogType.Error && l.Message == "Failed to process message. msgId : 1300");
        // An acknowledgement has an empty body; the push it answers is named by the serial alone.
        Assert.All(bed.Server.Requests.Where(r => r.MsgId == SocketClient.INDICATION_RESPONSE), r => Assert.Empty(r.Body));
    }

    [Fact]
    public void A_failing_Lua_handler_stops_the_handlers_after_it_and_the_message_is_reported_as_not_processed()
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        // The three handlers share one id and run in the order they were registered. The second
        // always fails, so "third" must not appear, while "first" appears once for each push.
        bed.Lua.DoString<bool>("""
            function listen(client)
                client:RegistNetMessage(1300, function(body) calls[#calls + 1] = "first:" .. body:ReadString() end)
                client:RegistNetMessage(1300, function(body)
                    error("handler two broke")
                end)
                client:RegistNetMessage(1300, function(body) calls[#calls + 1] = "third" end)
            end
            """);
        bed.Lua.CallFunction("listen", client);
        bed.Command(client, "push", 2);
        bed.StepUntil(() => bed.Server.Acks.Count == 2, "both pushes are acknowledged");

        Assert.Equal(["OnConnect", "first:notice 1", "first:notice 2"], bed.Calls);
        string[] parseFailures = [.. bed.Host.Lines.Where(l => l.Type == LogType.Error && l.Message.StartsWith("Failed to parse network message : ", StringComparison.Ordinal)).Select(l => l.Message)];
        Assert.Equal(2, parseFailures.Count(m => m.Contains(":4: handler two broke", StringComparison.Ordinal)));
        Assert.Equal(2, bed.Host.Lines.Count(l => l.Type == LogType.Error && l.Message == "Failed to process message. msgId : 1300"));
        // The Lua error is reported once, by the dispatcher, not also by the binding layer as a script error.
        Assert.DoesNotContain(bed.Host.Lines, l => l.Message.StartsWith("[string", StringComparison.Ordinal) && l.Message.Contains("handler two broke", StringComparison.Ordinal) && !l.Message.StartsWith("Failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_Lua_reply_callback_is_reported_with_its_Lua_position()
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        using var failing = bed.Lua.DoString<LuaFunction>("return function(body)\n local reply = nil\n return reply.title\nend")!;
        client.SendMessageWithCallBack(GameMessageIds.GetVideoBundle, GameMessageIds.GetVideoBundleReply, Text("story_x"), failing);
        bed.StepUntil(() => bed.Host.Lines.Any(l => l.Message == $"Failed to process message. msgId : {GameMessageIds.GetVideoBundleReply}"), "the reply is dispatched");

        Assert.Contains(bed.Host.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Failed to parse network message : ", StringComparison.Ordinal)
            && l.Message.Contains(":3: attempt to index local 'reply'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_emptied_standing_dispatcher_still_acknowledges_and_an_id_without_one_is_dropped_silently()
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        // Kept in a variable because removal needs an equal delegate. It throws so that a run
        // after removal would leave an error line, which the last assertion would catch.
        Action<ByteBuffer> handler = _ => throw new InvalidOperationException("removed handlers do not run");
        client.RegistNetMessage(GameMessageIds.Notice, handler);
        client.UnregistNetMessage(GameMessageIds.Notice, handler);
        bed.Command(client, "push", 1);
        bed.StepUntil(() => bed.Server.Acks.Count == 1, "the push is acknowledged");

        // The echo's reply id has neither handler nor callback. Its drop is silent, so the
        // heartbeat answer sent after it tells when it has been passed.
        client.SendMessage(GameMessageIds.Echo, Text("nobody listens"));
        client.SendHeartBeat();
        bed.StepUntil(() => bed.Calls.Contains("ReceiveClientHeartBeat"), "the heartbeat answer after the echo is dispatched");
        Assert.Single(bed.Server.Acks);
        Assert.DoesNotContain(bed.Host.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void An_id_with_both_a_handler_and_a_callback_is_logged_and_the_callback_takes_it_without_an_acknowledgement()
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        var standing = 0;
        // This handler and the callback below wait for the same reply id, 1401. The callback wins,
        // the handler's counter stays 0, and no acknowledgement is sent as it would be for a
        // handled push.
        client.RegistNetMessage(GameMessageIds.EchoReply, _ => standing++);
        using var callback = Recorder(bed, "echo");
        client.SendMessageWithCallBack(GameMessageIds.Echo, GameMessageIds.EchoReply, Text("hi"), callback);
        bed.StepUntil(() => bed.Calls.Contains("echo:hi"), "the echo reaches the callback");

        Assert.Equal(0, standing);
        Assert.Contains("重复！！！！！！！！！！！！！！！！！！！！！！！！！！！！！！：1401", bed.Messages);
        Assert.Empty(bed.Server.Acks);
    }

    [Fact]
    public void Connected_then_disconnect_in_one_frame_handles_the_disconnect_first_and_never_calls_on_connect()
    {
        using var bed = new NetTestBed();
        var client = bed.AddClient();
        // No socket is opened; the two states are queued by hand. The later one is handled first,
        // and the Connected under it must not surface in the two frames that follow.
        client.AddStateInfo(NetworkStateType.Connected, null);
        client.AddStateInfo(NetworkStateType.Disconnect, "bytesRead < 1");
        bed.Host.Step(0, frames: 3);

        Assert.Equal(["OnDisconnect"], bed.Calls);
    }

    [Fact]
    public void A_frame_that_handles_a_state_dispatches_no_packets()
    {
        using var bed = new NetTestBed();
        var client = bed.Connect();
        var notices = 0;
        client.RegistNetMessage(GameMessageIds.Notice, _ => notices++);
        bed.Command(client, "push", 1, awaitReply: false);
        // Waiting without frames keeps both packets in the queue, so the state added next competes
        // with packets that are ready to be dispatched.
        bed.StepUntil(() => client.QueuedPacketCount == 2, "the reply and the push are queued", stepping: false);
        client.AddStateInfo(NetworkStateType.ConnectFail, null);

        // The first frame handles the state and leaves the packets where they are; the second,
        // with no state pending, reaches the notice.
        bed.Host.Step(0);
        Assert.Equal(0, notices);
        Assert.Equal(["OnConnect", "OnConnectFail"], bed.Calls);
        bed.Host.Step(0);
        Assert.Equal(1, notices);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_debug_key_disconnects_a_connected_client_only(bool connected)
    {
        using var bed = new NetTestBed();
        var client = connected ? bed.Connect() : bed.AddClient();
        // Key presses can be queued only on the headless backend, hence the cast. Press and
        // release are both queued so that the key is not left held down.
        var backend = (LanternKit.Engine.Backends.Headless.HeadlessBackend)bed.Host.Runtime.Backend;
        backend.QueueKey(Key.F1, true);
        backend.QueueKey(Key.F1, false);
        bed.Host.Step(0, frames: 2);

        // The log line appears in both cases; only the connected client goes on to OnDisconnect.
        Assert.Contains("~~~~~~~~~~~~~测试掉线~~~~~~~~~~~~~~~", bed.Messages);
        Assert.Equal(connected ? ["OnConnect", "OnDisconnect"] : [], bed.Calls);
        Assert.False(client.IsConnected());
    }

    [Fact]
    public void Reset_closes_every_client_without_telling_the_scripts()
    {
        using var bed = new NetTestBed();
        var first = bed.Connect();
        var second = bed.Connect();
        // listCount already includes the client being added, so the second one reports 2.
        Assert.Contains($"[LoginTrace] NetworkManager.AddSocket ip=127.0.0.1:{bed.Server.Port} hash={second.GetHashCode()} listCount=2", bed.Messages);

        App.NetWorkMgr.Reset();
        // Extra frames would bring out a disconnect state left behind by Reset; the calls must
        // still be just the two OnConnect.
        bed.Host.Step(0, frames: 3);

        Assert.Contains("[LoginTrace] NetworkManager.Reset 关闭并清空 socketList count=2", bed.Messages);
        Assert.Empty(App.NetWorkMgr.socketList);
        Assert.False(first.IsConnected() || second.IsConnected());
        Assert.Equal(["OnConnect", "OnConnect"], bed.Calls);
    }

    [Fact]
    public void A_client_added_by_a_handler_gets_its_turn_in_the_same_pass()
    {
        using var bed = new NetTestBed();
        var first = bed.AddClient();
        // Replaces the module's OnConnectFail with one that adds another client, already holding a
        // failed state, from inside the pass. The test for one recorded call limits this to a
        // single addition: the new client's own failure is call 2 and adds nothing. Port 1 is
        // never contacted, because nothing calls TryConnect.
        bed.Lua.DoString<bool>("""
            function SocketManager.OnConnectFail(client)
                calls[#calls + 1] = "fail"
                if #calls == 1 then
                    App.NetWorkMgr:AddSocket("127.0.0.1", 1):AddStateInfo(NetworkStateType.ConnectFail, nil)
                end
            end
            return true
            """);
        first.AddStateInfo(NetworkStateType.ConnectFail, null);
        bed.Host.Step(0);

        Assert.Equal(2, App.NetWorkMgr.socketList.Count);
        Assert.Equal(["fail", "fail"], bed.Calls);
    }
}
