using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace LanternKit.DevServer.Game;

/// <summary>
/// The development game server on loopback: accepts clients, runs a <see cref="GameSession"/> for each, and keeps
/// the requests and acknowledgements it received so tests can check what a client sent.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly GameFrames frames;
    private readonly Misbehaviour initial;
    private readonly bool quiet;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> running = [];
    private readonly Task acceptLoop;

    private GameServer(int port, int[] key, Misbehaviour initial, bool quiet)
    {
        frames = new GameFrames(key);
        this.initial = initial;
        this.quiet = quiet;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptAsync();
    }

    /// <summary>Listens on 127.0.0.1 (port 0 picks a free one) with the given key.</summary>
    public static GameServer Start(int port, int[] key, Misbehaviour initial = Misbehaviour.None, bool quiet = true) => new(port, key, initial, quiet);

    public int Port { get; }

    /// <summary>How many requests and acknowledgements are kept: a long session or a benchmark must not grow the server for ever.</summary>
    public const int RecordLimit = 10_000;

    /// <summary>The last <see cref="RecordLimit"/> requests received, in arrival order per connection.</summary>
    public ConcurrentQueue<ClientRequest> Requests { get; } = new();

    /// <summary>The serials of the last <see cref="RecordLimit"/> acknowledgements received.</summary>
    public ConcurrentQueue<int> Acks { get; } = new();

    /// <summary>The sessions accepted so far.</summary>
    public ConcurrentQueue<GameSession> Sessions { get; } = new();

    internal void Record(ClientRequest request) => Keep(Requests, request);

    internal void RecordAck(int serial) => Keep(Acks, serial);

    private static void Keep<T>(ConcurrentQueue<T> records, T record)
    {
        records.Enqueue(record);
        while (records.Count > RecordLimit)
        {
            records.TryDequeue(out _);
        }
    }

    internal void Say(string line)
    {
        if (!quiet)
        {
            Console.WriteLine(line);
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try
            {
                tcp = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            tcp.NoDelay = true;
            Say($"game: connection from {tcp.Client.RemoteEndPoint}");
            var session = new GameSession(tcp, frames, this, initial);
            Sessions.Enqueue(session);
            lock (running)
            {
                running.RemoveAll(t => t.IsCompleted);
                running.Add(session.RunAsync(stop.Token));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        await acceptLoop;
        Task[] sessions;
        lock (running)
        {
            sessions = [.. running];
        }
        await Task.WhenAll(sessions);
        stop.Dispose();
    }
}
