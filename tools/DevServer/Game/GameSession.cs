using System.Net.Sockets;

namespace LanternKit.DevServer.Game;

/// <summary>
/// One client connection of the development game server: answers heartbeats and the sample game's requests, pushes
/// notices that the client acknowledges, and misbehaves when a development command asks it to.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The semaphore is only awaited, so it never creates a wait handle to release.")]
public sealed class GameSession
{
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    private readonly GameFrames frames;
    private readonly GameServer server;
    /// <summary>
    /// Keeps frames whole on the wire when a push and a reply overlap. It is not reentrant, so code
    /// that holds it must not call SendAsync or WriteRawAsync.
    /// </summary>
    private readonly SemaphoreSlim writeLock = new(1, 1);
    /// <summary>
    /// Frames waiting for the merged write; touched only while writeLock is held.
    /// </summary>
    private readonly List<byte[]> held = [];
    private Misbehaviour mode;
    private int mergeLeft;
    /// <summary>
    /// Incremented before use, so the first push carries 1001. Notices and error indications share
    /// the sequence; flood frames use their own index instead.
    /// </summary>
    private int pushSerial = 1000;
    private int userId;
    /// <summary>
    /// Zero means nobody has logged in; login draws from 1 upwards, so a real token is never zero.
    /// </summary>
    private int token;

    /// <summary>
    /// The client must already be connected, or GetStream throws. The initial mode applies from the
    /// first frame on.
    /// </summary>
    internal GameSession(TcpClient tcp, GameFrames frames, GameServer server, Misbehaviour initial)
    {
        this.tcp = tcp;
        this.frames = frames;
        this.server = server;
        stream = tcp.GetStream();
        mode = initial;
    }

    internal async Task RunAsync(CancellationToken cancel)
    {
        try
        {
            // A null request ends the loop. The next request is read only after the current one is
            // fully handled, so acknowledgements sent during a flood are read once the flood has
            // been written.
            while (await frames.ReadRequestAsync(stream, cancel) is { } request)
            {
                server.Record(request);
                await HandleAsync(request);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // A "close" command also ends up here, because the next read fails on the closed
            // stream. Exception types outside the filter still reach the caller, after the
            // connection is closed.
            server.Say($"game: connection ended: {ex.Message}");
        }
        finally
        {
            tcp.Close();
        }
    }

    /// <summary>Pushes a notice; the client answers with an acknowledgement carrying the push's serial.</summary>
    public Task PushNoticeAsync(string text) =>
        SendAsync(frames.Reply(userId, GameMessageIds.Notice, Interlocked.Increment(ref pushSerial), 1, new BodyWriter().String(text).ToArray()));

    private async Task HandleAsync(ClientRequest request)
    {
        switch (request.MsgId)
        {
            case GameMessageIds.HeartBeat:
                await SendAsync(frames.Reply(userId, GameMessageIds.HeartBeatReply, 0, 0, new BodyWriter().Long(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToArray()));
                break;
            case GameMessageIds.Login:
                await LoginAsync(request);
                break;
            case GameMessageIds.StoryList:
                await StoryListAsync(request);
                break;
            case GameMessageIds.Echo:
                await SendAsync(frames.Reply(userId, GameMessageIds.EchoReply, request.Serial, 1, request.Body));
                break;
            case GameMessageIds.GetVideoBundle:
                var at = 0;
                var tag = BodyWriter.ReadString(request.Body, ref at);
                await SendAsync(frames.Reply(userId, GameMessageIds.GetVideoBundleReply, request.Serial, 0, new BodyWriter().String("no video bundle for " + tag).ToArray()));
                break;
            case GameMessageIds.DevCommand:
                // Answered before the command runs, so the reply goes out under the old mode:
                // "close" is still answered, while a command that lifts Stall gets no reply.
                await SendAsync(frames.Reply(userId, GameMessageIds.DevCommandReply, request.Serial, 1, []));
                await RunCommandAsync(request.Body);
                break;
            case GameMessageIds.IndicationAck:
                server.RecordAck(request.Serial);
                break;
            default:
                await ErrorReplyAsync(request, request.MsgId + 1, $"unknown message id {request.MsgId}");
                break;
        }
    }

    private async Task LoginAsync(ClientRequest request)
    {
        var at = 0;
        var account = BodyWriter.ReadString(request.Body, ref at);
        if (account.Length == 0)
        {
            await ErrorReplyAsync(request, GameMessageIds.LoginReply, "the account name is empty");
            return;
        }
        // The mask also turns a negative hash into 0 to 65535, giving ids from 10000 to 75535.
        // String hashes are seeded per process, so an account keeps its id only until the server
        // restarts, and two accounts may share one.
        userId = 10000 + (StringComparer.Ordinal.GetHashCode(account) & 0xFFFF);
        token = Random.Shared.Next(1, int.MaxValue);
        server.Say($"game: {account} logged in as {userId}");
        await SendAsync(frames.Reply(userId, GameMessageIds.LoginReply, request.Serial, 1, new BodyWriter().Int(userId).Int(token).String(account).ToArray()));
        await PushNoticeAsync("Welcome, " + account);
    }

    private async Task StoryListAsync(ClientRequest request)
    {
        // The zero test matters before login, when userId and token are both 0 and a request
        // carrying zeros would otherwise match.
        if (token == 0 || request.UserId != userId || request.Token != token)
        {
            await ErrorReplyAsync(request, GameMessageIds.StoryListReply, "log in first");
            return;
        }
        var body = new BodyWriter().Int(SampleGame.Stories.Length);
        foreach (var (tag, title) in SampleGame.Stories)
        {
            body.String(tag).String(title);
        }
        await SendAsync(frames.Reply(userId, GameMessageIds.StoryListReply, request.Serial, 1, body.ToArray()));
    }

    private Task ErrorReplyAsync(ClientRequest request, int replyId, string text) =>
        SendAsync(frames.Reply(userId, replyId, request.Serial, 0, new BodyWriter().String(text).ToArray()));

    private async Task RunCommandAsync(byte[] body)
    {
        var at = 0;
        var command = BodyWriter.ReadString(body, ref at);
        var argument = body.Length - at >= 4 ? BitConverter.ToInt32(body, at) : 0;
        server.Say($"game: command {command} {argument}");
        switch (command)
        {
            case "push":
                for (var i = 0; i < argument; i++)
                {
                    await PushNoticeAsync("notice " + (i + 1));
                }
                break;
            case "flood":
                await FloodAsync(argument);
                break;
            case "error-indication":
                await SendAsync(frames.Reply(userId, GameMessageIds.ErrorIndication, Interlocked.Increment(ref pushSerial), 1, new BodyWriter().String("server error indication").ToArray()));
                break;
            case "negative-length":
                await WriteRawAsync([0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0]);
                break;
            case "huge-length":
                await WriteRawAsync([0x40, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8]);
                break;
            case "garbage":
                var noise = new byte[64];
                Random.Shared.NextBytes(noise);
                noise[0] = 0x7F;
                await WriteRawAsync(noise);
                break;
            case "half-frame":
                var notice = frames.Reply(userId, GameMessageIds.Notice, Interlocked.Increment(ref pushSerial), 1, new BodyWriter().String("never finished").ToArray());
                await WriteRawAsync(notice.AsMemory(0, notice.Length / 2).ToArray());
                break;
            case "close":
                tcp.Close();
                break;
            case "close-mid-frame":
                mode = Misbehaviour.CloseMidFrame;
                await PushNoticeAsync("this frame is cut short");
                break;
            default:
                if (!Enum.TryParse<Misbehaviour>(command.Replace("-", ""), ignoreCase: true, out var next))
                {
                    server.Say($"game: unknown command {command}");
                    return;
                }
                mode = next;
                mergeLeft = argument;
                break;
        }
    }

    // Many small pushes in large writes, for throughput measurements; they are acknowledged like any push.
    private async Task FloodAsync(int count)
    {
        // One array serves the whole flood: each frame is copied into the batch before the next
        // turn overwrites the index.
        var body = new BodyWriter().Int(0).ToArray();
        using var batch = new MemoryStream();
        for (var i = 0; i < count; i++)
        {
            BitConverter.TryWriteBytes(body, i);
            batch.Write(frames.Reply(userId, GameMessageIds.Tick, i, 1, body));
            // The second test sends the remainder, which may never reach 64 KiB. A batch can
            // exceed that size by less than one frame.
            if (batch.Length >= 64 * 1024 || i == count - 1)
            {
                await WriteRawAsync(batch.ToArray());
                batch.SetLength(0);
            }
        }
    }

    private async Task SendAsync(byte[] frame)
    {
        await writeLock.WaitAsync();
        try
        {
            switch (mode)
            {
                case Misbehaviour.Stall:
                    return;
                case Misbehaviour.Split:
                    for (var i = 0; i < frame.Length; i++)
                    {
                        await stream.WriteAsync(frame.AsMemory(i, 1));
                        await stream.FlushAsync();
                    }
                    return;
                case Misbehaviour.Merge:
                    held.Add(frame);
                    // With an argument of 3, two frames are held and the third brings the count to
                    // 0, releasing all three in order. An argument of 0 or 1 releases the next
                    // frame at once.
                    if (--mergeLeft <= 0)
                    {
                        await stream.WriteAsync(held.SelectMany(f => f).ToArray());
                        held.Clear();
                        // Merge ends by itself, whereas Split and Stall last until another command
                        // changes the mode.
                        mode = Misbehaviour.None;
                    }
                    return;
                case Misbehaviour.CloseMidFrame:
                    // Integer division rounds down, so 8 bytes of a 17-byte frame are sent.
                    await stream.WriteAsync(frame.AsMemory(0, frame.Length / 2));
                    await stream.FlushAsync();
                    tcp.Close();
                    return;
                default:
                    await stream.WriteAsync(frame);
                    return;
            }
        }
        finally
        {
            writeLock.Release();
        }
    }

    private async Task WriteRawAsync(byte[] bytes)
    {
        await writeLock.WaitAsync();
        try
        {
            await stream.WriteAsync(bytes);
        }
        finally
        {
            writeLock.Release();
        }
    }
}
