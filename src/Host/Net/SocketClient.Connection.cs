using System.Net.Sockets;

namespace LanternKit.Host.Net;

// One connection attempt and, once it connects, the connection: everything its I/O threads touch is its own, so a
// late thread of an old connection cannot reach the buffers or the stream of the next one.
public sealed partial class SocketClient
{
    private sealed class Connection(TcpClient tcp, int generation, bool isReconnect)
    {
        public TcpClient Tcp { get; } = tcp;

        /// <summary>The client's socket, kept here: the TCP client forgets it when it is closed, while a thread may still hold on.</summary>
        public Socket Socket { get; } = tcp.Client;

        /// <summary>The attempt's number, carried by its connect completion.</summary>
        public int Generation { get; } = generation;

        public bool IsReconnect { get; } = isReconnect;

        /// <summary>What each read fills; read and parsed by the receive thread only.</summary>
        public byte[] ReadBuffer { get; } = new byte[MAX_READ];

        public FrameCutter Frames { get; } = new(crypto, MaxIncomingLength);

        /// <summary>Held by whichever thread reads and cuts: the receive thread, or the main thread at a frame's start.</summary>
        public object ReadLock { get; } = new();

        /// <summary>Queues one cut packet; set before the receive thread starts.</summary>
        public Action<NetMsg>? Deliver { get; set; }

        /// <summary>No more reads: the loop ended. Guarded by <see cref="ReadLock"/>.</summary>
        public bool ReadsEnded { get; set; }

        /// <summary>The one writer of the connection; null until the connect completes.</summary>
        public volatile FrameWriter? Writer;

        // Both guarded by the client's state-stack lock. Established: the main thread handled its Connected, so the
        // scripts heard OnConnect and a loss is a Disconnect. Failed: it was lost before that, which is a failed attempt.
        public bool Established;
        public bool Failed;

        /// <summary>Its receive loop ended: the peer closed or reset it, or it sent what cannot be a frame.</summary>
        public volatile bool Lost;

        /// <summary>Puts the connected socket in non-blocking mode for the receive loop's polls and the writer's sends.</summary>
        public void Open()
        {
            Socket.Blocking = false;
            Writer = new FrameWriter(Socket);
        }

        /// <summary>Wakes the receive thread's poll (a shutdown does, a close alone does not) and closes the socket.</summary>
        public void Close()
        {
            try
            {
                if (Socket.Connected)
                {
                    Socket.Shutdown(SocketShutdown.Both);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Already reset or closed by the peer: closing is all that is left.
            }
            Writer?.Stop();
            Tcp.Close();
        }
    }
}
