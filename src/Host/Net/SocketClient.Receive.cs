using System.Globalization;
using System.Net.Sockets;
using LanternKit.Cipher;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;

namespace LanternKit.Host.Net;

// The receive loop: a thread per connection that waits in a poll of its socket, reads up to MAX_READ bytes into the
// connection's own buffer and cuts them into frames before the next read. Packets and states of a connection that is
// no longer current (closed, or replaced by a newer one) are dropped: nothing of an old connection reaches the queue.
public sealed partial class SocketClient
{
    private static int MaxIncomingLength => Math.Clamp(AppConst.MaxIncomingPacketLength, 0, int.MaxValue - TeaBlock.Size);

    private void StartReceiving(Connection attempt)
    {
        attempt.Deliver = packet => Enqueue(attempt, packet);
        new Thread(() => ReceiveLoop(attempt)) { IsBackground = true, Name = "SocketClient receive " + IpAddress + ":" + Port }.Start();
    }

    // A thread that waits in poll(2) itself is woken by the kernel when bytes arrive; a blocking read of a socket
    // that also has asynchronous operations is woken through the runtime's event thread, one more wake-up per reply.
    private void ReceiveLoop(Connection attempt)
    {
        var socket = attempt.Socket;
        while (true)
        {
            try
            {
                socket.Poll(-1, SelectMode.SelectRead);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException ex)
            {
                lock (attempt.ReadLock)
                {
                    attempt.ReadsEnded = true;
                }
                Lose(attempt, "the connection failed: " + ex.SocketErrorCode);
                return;
            }
            lock (attempt.ReadLock)
            {
                if (!ReadOnce(attempt))
                {
                    return;
                }
            }
        }
    }

    // The main thread reads what has arrived at the start of its turn, so a reply that came in between two frames is
    // dispatched in the next one even when the receive thread has not been given a core yet to wake up. It does not
    // wait: when the receive thread is reading, that read is as good.
    private void ReadArrived()
    {
        if (connection is not { Deliver: not null } current || !Monitor.TryEnter(current.ReadLock))
        {
            return;
        }
        try
        {
            if (!current.ReadsEnded)
            {
                ReadOnce(current);
            }
        }
        finally
        {
            Monitor.Exit(current.ReadLock);
        }
    }

    // One read without waiting, cut into frames; false (and no more reads) when the connection ended. Under ReadLock.
    private bool ReadOnce(Connection attempt)
    {
        int count;
        SocketError error;
        try
        {
            count = attempt.Socket.Receive(attempt.ReadBuffer, 0, MAX_READ, SocketFlags.None, out error);
        }
        catch (ObjectDisposedException)
        {
            attempt.ReadsEnded = true;
            return false;
        }
        if (error == SocketError.WouldBlock)
        {
            return true;
        }
        if (error != SocketError.Success || count < 1)
        {
            attempt.ReadsEnded = true;
            Lose(attempt, error != SocketError.Success ? "the connection failed: " + error : "bytesRead < 1");
            return false;
        }
        if (!Parse(attempt, count))
        {
            attempt.ReadsEnded = true;
            return false;
        }
        return true;
    }

    // False after a read failure, which ends the loop: the stream can no longer be cut into frames.
    private bool Parse(Connection attempt, int count)
    {
        try
        {
            attempt.Frames.Append(attempt.ReadBuffer.AsSpan(0, count), attempt.Deliver!);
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
