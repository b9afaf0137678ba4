using System.Globalization;
using System.Net.Sockets;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Net;

/// <summary>
/// One framed, TEA-encrypted TCP connection to the game server. Connects and reconnects under a time limit, sends
/// requests and heartbeats, reads and cuts frames on an I/O thread and hands packets and connection events to the
/// main thread through a locked queue and a locked stack; <see cref="Update"/> consumes them once a frame.
/// </summary>
public sealed partial class SocketClient
{
    public const int INDICATION_RESPONSE = 10046;
    public const int INDICATION_ERROR_CODE = 10400;
    public const int VirtualBattleFightRePlayResponseMsgId = 303660;
    public const int VirtualElitBattleFightRePlayResponseMsgId = 303716;
    public const int ExchangeFavorActionResponseMsgId = 930006;
    public const int GetVideoBundleResponseMsgId = 950002;
    public const int MAX_READ = 8192;

    internal const int HeartBeatRequestMsgId = 1000;
    internal const int HeartBeatResponseMsgId = 1001;

    private static readonly TEA crypto = new();

    // Packets for the main thread; also the lock that guards the queue and which connection may still add to it.
    private readonly Queue<NetMsg> mEvents = new();

    // Packets taken out of mEvents for this frame's dispatch, which runs outside the lock; main thread only.
    private readonly List<NetMsg> dispatching = [];

    // Connection events for the main thread, most recent first; guarded by its own lock.
    private readonly Stack<NetworkStateInfo> stateInfoStack = new();

    private readonly Dictionary<int, SimpleDispatcher> dispatchers = new();
    private readonly Dictionary<int, SimpleDispatcher> callbacks = new();
    private readonly Action<ByteBuffer> errorIndicationHandler;

    // The current connection: its TCP client and socket, buffers, writer and state. Replaced by each attempt and dropped
    // by Close, both under the queue's lock; I/O threads read it to tell whether their connection is still current.
    private volatile Connection? connection;

    // Packets in mEvents, so a frame with none does not take the lock the receive thread needs.
    private volatile int queuedCount;

    // Counts the main thread's closes, so a batch being dispatched stops when a handler closes the client.
    private int closeCount;

    public int m_serialId;
    public bool m_isConnected;
    public bool m_isConnecting;
    public int m_connectGeneration;

    /// <summary>Whether the debug disconnect key went down this frame.</summary>
    public bool testConnect;

    private FrameTask? checkConnect_co;
    private FrameTask? reconnect_co;

    public SocketClient(string ipAddress, int port)
    {
        IpAddress = ipAddress;
        Port = port;
        errorIndicationHandler = body => ScriptCalls.CallMethod("SocketManager", "ReceiveErrorInfo", this, body);
    }

    /// <summary>The owner that runs this client's watcher tasks.</summary>
    public NetworkManager? netMgr { get; set; }

    public string IpAddress { get; private set; }

    public int Port { get; private set; }

    /// <summary>Time limit of <see cref="TryConnect"/> in game seconds; 0 or less means <see cref="AppConst.ConnectTimeout"/>.</summary>
    public float ConnectWaitSeconds { get; set; }

    /// <summary>The current connection's accumulation buffer of received bytes, or null before the first read.</summary>
    public MemoryStream? CurMemoryStream => connection?.Frames.CurMemoryStream;

    public BinaryReader? CurReader => connection?.Frames.CurReader;

    /// <summary>Changes the server and restarts the serial counter, unless the client is connected.</summary>
    public void SetIpAddress(string ipAddress, int port)
    {
        if (IsConnected())
        {
            return;
        }
        IpAddress = ipAddress;
        Port = port;
        m_serialId = 1;
    }

    /// <summary>A connection exists, its socket is connected and its receive loop has not seen it end.</summary>
    public bool IsConnected() => connection is { Lost: false, Socket.Connected: true };

    public void AddStateInfo(NetworkStateType dis, string? msg)
    {
        lock (stateInfoStack)
        {
            stateInfoStack.Push(new NetworkStateInfo(dis, msg));
        }
    }

    /// <summary>Logs the failed attempt (a warning: an unreachable server is expected, not a fault) and reports ConnectFail.</summary>
    public void OnConnectFail()
    {
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[Socket] OnConnectFail ip={0} port={1} connected={2}", IpAddress, Port, IsConnected() ? "True" : "False"));
        AddStateInfo(NetworkStateType.ConnectFail, null);
    }

    public void OnReconnectFail() => AddStateInfo(NetworkStateType.ReconnectFail, null);

    /// <summary>Drops the connection, every handler, pending reply callback, queued packet and state; a running watcher goes on.</summary>
    public void Close()
    {
        UnregistNetMessage(INDICATION_ERROR_CODE, errorIndicationHandler);
        m_isConnected = false;
        m_isConnecting = false;
        closeCount++;
        Connection? closing;
        lock (mEvents)
        {
            mEvents.Clear();
            queuedCount = 0;
            closing = connection;
            connection = null;
        }
        dispatchers.Clear();
        callbacks.Clear();
        lock (stateInfoStack)
        {
            stateInfoStack.Clear();
        }
        closing?.Close();
    }

    // Whether a connection's I/O thread may still hand packets and states to this client.
    private bool IsCurrent(Connection attempt)
    {
        lock (mEvents)
        {
            return connection == attempt;
        }
    }

    /// <summary>Number of packets waiting for the main thread.</summary>
    internal int QueuedPacketCount
    {
        get
        {
            lock (mEvents)
            {
                return mEvents.Count;
            }
        }
    }

    /// <summary>Number of connection events waiting for the main thread.</summary>
    internal int PendingStateCount
    {
        get
        {
            lock (stateInfoStack)
            {
                return stateInfoStack.Count;
            }
        }
    }
}
