using System.Globalization;
using System.Net.Sockets;
using GameLogic;
using LanternKit.Engine.Core;

// The receive loop: a thread per connection that waits in a poll of its socket, reads up to MAX_READ bytes into the
// connection's own buffer and cuts them into frames before the next read. Packets and states of a connection that is
// no longer current (closed, or replaced by a newer one) are dropped: nothing of an old connection reaches the queue.
public sealed partial class SocketClient
{
    private static int MaxIncomingLength => Math.Clamp(AppConst.MaxIncomingPacketLength, 0, int.MaxValue - TeaBlock.Size);

    private void StartReceiving(Connection attempt)
    {
        Action<NetMsg> deliver = packet => Enqueue(attempt, packet);
        new Thread(() => ReceiveLoop(attempt, deliver)) { IsBackground = true, Name = "SocketClient receive " + IpAddress + ":" + Port }.Start();
    }

    // A thread that waits in poll(2) itself is woken by the kernel when bytes arrive; a blocking read of a socket
    // that also has asynchronous operations is woken through the runtime's event thread, one more wake-up per reply.
    private void ReceiveLoop(Connection attempt, Action<NetMsg> deliver)
    {
        var socket = attempt.Tcp.Client;
        while (true)
        {
            int count;
            SocketError error;
            try
            {
                socket.Poll(-1, SelectMode.SelectRead);
                count = socket.Receive(attempt.ReadBuffer, 0, MAX_READ, SocketFlags.None, out error);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (error == SocketError.WouldBlock)
            {
                continue;
            }
            if (error != SocketError.Success)
            {
                Lose(attempt, "the connection failed: " + error);
                return;
            }
            if (count < 1)
            {
                Lose(attempt, "bytesRead < 1");
                return;
            }
            if (!Parse(attempt, count, deliver))
            {
                return;
            }
        }
    }

    // False after a read failure, which ends the loop: the stream can no longer be cut into frames.
    private bool Parse(Connection attempt, int count, Action<NetMsg> deliver)
    {
        try
        {
            attempt.Frames.Append(attempt.ReadBuffer.AsSpan(0, count), deliver);
            return true;
        }
        catch (Exception ex)
        {
            if (IsCurrent(attempt))
            {
                var text = ex.ToString();
                EngineLog.Error("Network Read Exception: " + text);
                Lose(attempt, text);
            }
            return false;
        }
    }

    private void Enqueue(Connection attempt, NetMsg packet)
    {
        lock (mEvents)
        {
            if (connection == attempt)
            {
                mEvents.Enqueue(packet);
                queuedCount = mEvents.Count;
            }
        }
    }

    // Pushes a state of a connection unless it is no longer current.
    private void Report(Connection attempt, NetworkStateType type, string? reason)
    {
        lock (stateInfoStack)
        {
            if (IsCurrent(attempt))
            {
                stateInfoStack.Push(new NetworkStateInfo(type, reason));
            }
        }
    }

    // The peer closed or reset the connection, or sent what cannot be a frame. Once the scripts have heard OnConnect
    // that is a Disconnect; before, the attempt failed, and it is reported as a failed connect, never as a connect.
    private void Lose(Connection attempt, string reason)
    {
        lock (stateInfoStack)
        {
            if (!IsCurrent(attempt))
            {
                return;
            }
            attempt.Lost = true;
            if (attempt.Established)
            {
                stateInfoStack.Push(new NetworkStateInfo(NetworkStateType.Disconnect, reason));
                return;
            }
            attempt.Failed = true;
        }
        var name = attempt.IsReconnect ? "OnReconnect" : "OnConnect";
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[Socket] {0} failed ip={1} port={2} err={3}", name, IpAddress, Port, reason));
        Fail(attempt.IsReconnect);
    }
}
