using System.Net.Sockets;
using GameLogic;
using LanternKit.Engine.Core;

// The receive loop (an I/O thread per connection): one read of up to MAX_READ bytes at a time into byteBuffer, each
// parsed before the next begins. A completion for a connection that is no longer current (closed, or replaced by a newer one) ends its
// loop without a word; the main thread's loss check reports a lost connection.
public sealed partial class SocketClient
{
    private sealed class Receiver(NetworkStream stream, FrameCutter frames)
    {
        public NetworkStream Stream { get; } = stream;

        public FrameCutter Frames { get; } = frames;
    }

    private static int MaxIncomingLength => Math.Clamp(AppConst.MaxIncomingPacketLength, 0, int.MaxValue - TeaBlock.Size);

    private void StartReceiving(NetworkStream stream)
    {
        var next = new Receiver(stream, new FrameCutter(crypto, MaxIncomingLength));
        lock (mEvents)
        {
            receiver = next;
        }
        // The connect's receive time-out is for the attempt; a connection waits for its peer as long as it takes.
        stream.Socket.ReceiveTimeout = 0;
        new Thread(() => ReceiveLoop(next)) { IsBackground = true, Name = "SocketClient receive " + IpAddress + ":" + Port }.Start();
    }

    private bool IsCurrent(Receiver connection)
    {
        lock (mEvents)
        {
            return receiver == connection;
        }
    }

    // One thread per connection that blocks in its read: a completion handed from the socket engine to the thread
    // pool waits for a pool thread, which on a busy machine adds milliseconds to a reply's way to the main thread.
    private void ReceiveLoop(Receiver connection)
    {
        while (true)
        {
            int count;
            try
            {
                count = connection.Stream.Read(byteBuffer, 0, MAX_READ);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException)
            {
                return;
            }
            if (!IsCurrent(connection))
            {
                return;
            }
            if (count < 1)
            {
                AddStateInfo(NetworkStateType.Disconnect, "bytesRead < 1");
                return;
            }
            if (!Parse(connection, count))
            {
                return;
            }
            Array.Clear(byteBuffer, 0, count);
        }
    }

    // False after a read failure, which ends the loop: the stream can no longer be cut into frames.
    private bool Parse(Receiver connection, int count)
    {
        try
        {
            connection.Frames.Append(byteBuffer.AsSpan(0, count), packet => Enqueue(connection, packet));
            return true;
        }
        catch (Exception ex)
        {
            var text = ex.ToString();
            EngineLog.Error("Network Read Exception: " + text);
            AddStateInfo(NetworkStateType.Disconnect, text);
            return false;
        }
    }

    private void Enqueue(Receiver connection, NetMsg packet)
    {
        lock (mEvents)
        {
            if (receiver == connection)
            {
                mEvents.Enqueue(packet);
            }
        }
    }
}
