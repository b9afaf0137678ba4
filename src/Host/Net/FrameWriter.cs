using System.Net.Sockets;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Net;

/// <summary>
/// The one writer of a connection: frames go out whole and in the order they were given. A frame is sent at once by
/// the caller when nothing waits before it and the socket takes it; what the socket cannot take yet is copied into a
/// backlog that one pool task sends as the socket drains, so the main thread never blocks on a slow peer and the
/// caller's buffer is free again when <see cref="Write"/> returns.
/// </summary>
internal sealed class FrameWriter(Socket socket)
{
    // How long the backlog task waits for room before it looks again whether the connection was stopped.
    private const int PollMicroseconds = 100_000;

    // Guarded by itself: the frames not yet sent, and how much of the first one is.
    private readonly Queue<byte[]> backlog = new();
    private int headSent;
    private bool draining;
    private bool stopped;

    /// <summary>Sends the frame after every earlier one; after a failed write or <see cref="Stop"/> it is dropped.</summary>
    public void Write(ReadOnlySpan<byte> frame)
    {
        lock (backlog)
        {
            if (stopped)
            {
                return;
            }
            if (draining)
            {
                backlog.Enqueue(frame.ToArray());
                return;
            }
            var sent = Send(frame);
            if (sent == frame.Length || stopped)
            {
                return;
            }
            backlog.Enqueue(frame[sent..].ToArray());
            draining = true;
        }
        _ = Task.Run(Drain);
    }

    /// <summary>Drops the backlog and every later frame.</summary>
    public void Stop()
    {
        lock (backlog)
        {
            stopped = true;
            backlog.Clear();
            headSent = 0;
        }
    }

    private void Drain()
    {
        while (true)
        {
            try
            {
                socket.Poll(PollMicroseconds, SelectMode.SelectWrite);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException)
            {
                Stop();
                return;
            }
            lock (backlog)
            {
                while (!stopped && backlog.TryPeek(out var head))
                {
                    headSent += Send(head.AsSpan(headSent));
                    if (headSent < head.Length)
                    {
                        break;
                    }
                    backlog.Dequeue();
                    headSent = 0;
                }
                if (stopped || backlog.Count == 0)
                {
                    draining = false;
                    return;
                }
            }
        }
    }

    // Sends what the socket takes without waiting; a failure stops the writer, the receive loop reports the loss.
    private int Send(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var sent = socket.Send(bytes, SocketFlags.None, out var error);
            if (error is SocketError.Success or SocketError.WouldBlock)
            {
                return Math.Max(sent, 0);
            }
            Fail(error.ToString());
        }
        catch (ObjectDisposedException ex)
        {
            Fail(ex.Message);
        }
        return 0;
    }

    private void Fail(string reason)
    {
        if (!stopped)
        {
            EngineLog.Warning("OnWrite--->>>" + reason);
        }
        stopped = true;
        backlog.Clear();
        headSent = 0;
    }
}
