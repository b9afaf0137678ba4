using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LanternKit.DevServer.Game;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Net;

namespace LanternKit.Bench.Net;

/// <summary>
/// `net-loopback [packets] [samples]`: the socket client against the development game server on 127.0.0.1, in one run:
/// pushes received, decrypted, queued and dispatched to a host handler per second, and the round trip of an echo
/// request through the client's frame turn against a raw TCP echo of the same bytes.
/// </summary>
internal static class NetLoopbackMeasurement
{
    private const int EchoBodyLength = 16;

    // A round slower than this is counted, with whether a collection fell in it: the target for the worst round.
    private const double SlowRound = 0.005;

    public static int Run(string[] args)
    {
        var packets = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500_000;
        var samples = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20_000;
        var folder = Directory.CreateTempSubdirectory("lanternkit-net-bench-").FullName;
        try
        {
            using var runtime = new EngineRuntime(new EngineOptions { Paths = EnginePaths.Resolve(folder + "/data", folder + "/packaged", folder) },
                new HeadlessBackend(), new ManualClock());
            AppConst.ApplyDeployment(new DeploymentSettings { TeaKey = SampleGame.SampleTeaKey });
            var server = GameServer.Start(0, SampleGame.SampleTeaKey);
            var client = App.NetWorkMgr.AddSocket("127.0.0.1", server.Port);
            client.TryConnect();
            StepUntil(runtime, () => client.m_isConnected);

            Throughput(runtime, client, packets / 10);
            var rate = Throughput(runtime, client, packets);
            var collections = GC.CollectionCount(0);
            var paused = GC.GetTotalPauseDuration();
            var (clientTimes, rawTimes, blockingTimes) = Latency(runtime, server, client, samples);
            collections = GC.CollectionCount(0) - collections;
            paused = GC.GetTotalPauseDuration() - paused;
            Console.WriteLine($"pushes dispatched: {packets:N0} in {packets / rate:F3} s = {rate:N0} per second");
            Report($"request/reply through the client ({collections} collections during the {samples:N0} rounds and their warm-up, " +
                $"{paused.TotalMilliseconds:F1} ms paused in all)", clientTimes.Times);
            Report("raw TCP echo of the same bytes, read by a polling main thread", rawTimes.Times);
            Report("raw TCP echo of the same bytes, read by a blocking main thread", blockingTimes.Times);
            Console.WriteLine($"allocated per round, whole process: {clientTimes.BytesPerRound:N0} B through the client (its server included; " +
                $"{clientTimes.MainThreadBytesPerRound:N0} B of it on the main thread), {rawTimes.BytesPerRound:N0} B for the polled raw echo");
            Console.WriteLine($"collections in the client's rounds: {clientTimes.Collections}, the longest pause {clientTimes.LongestPause.TotalMilliseconds:F2} ms");
            Console.WriteLine($"rounds over {SlowRound * 1000:F0} ms: client {clientTimes.Slow} ({clientTimes.SlowWithCollection} with a collection in them), " +
                $"polled raw echo {rawTimes.Slow} ({rawTimes.SlowWithCollection}), blocking raw echo {blockingTimes.Slow} ({blockingTimes.SlowWithCollection})");
            Console.WriteLine($"added over the polled raw echo at the 99th percentile: {(Percentile(clientTimes.Times, 0.99) - Percentile(rawTimes.Times, 0.99)) * 1000:F3} ms; " +
                $"at the median: {(Percentile(clientTimes.Times, 0.5) - Percentile(rawTimes.Times, 0.5)) * 1000:F3} ms");
            App.NetWorkMgr.Reset();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Packets per second from the command leaving to the last push handled.
    private static double Throughput(EngineRuntime runtime, SocketClient client, int count)
    {
        var handled = 0;
        Action<ByteBuffer> handler = body => { body.ReadInt(); handled++; };
        client.RegistNetMessage(GameMessageIds.Tick, handler);
        var command = new ByteBuffer();
        command.WriteString("flood");
        command.WriteInt(count);
        var clock = Stopwatch.StartNew();
        client.SendMessage(GameMessageIds.DevCommand, command);
        StepUntil(runtime, () => handled == count);
        var seconds = clock.Elapsed.TotalSeconds;
        client.UnregistNetMessage(GameMessageIds.Tick, handler);
        return count / seconds;
    }

    // The client's main thread runs frame after frame, yielding between them, until the reply is handled, so the raw
    // echo is read the same way: by a thread that polls and yields until the bytes are there (a thread that blocks is
    // woken with priority on a busy machine, a polling one waits its turn). The blocking read is measured too.
    private static (Rounds Client, Rounds Raw, Rounds Blocking) Latency(EngineRuntime runtime, GameServer server, SocketClient client, int samples)
    {
        var body = new byte[EchoBodyLength];
        var replies = 0;
        client.RegistNetMessage(GameMessageIds.EchoReply, _ => replies++);
        var clientRounds = new Rounds(samples);
        var rawRounds = new Rounds(samples);
        var blockingRounds = new Rounds(samples);
        using var echo = RawEcho.Start();
        using var raw = new TcpClient { NoDelay = true };
        raw.Connect(IPAddress.Loopback, echo.Port);
        var rawStream = raw.GetStream();
        var frame = new TEA().Encode([.. new byte[16], .. body]);
        var back = new byte[frame.Length];
        var replied = () => replies > 0;
        // Alternate the two so both see the same machine load.
        for (var i = -1000; i < samples; i++)
        {
            clientRounds.Begin();
            var request = new ByteBuffer();
            request.WriteBuffer(body);
            replies = 0;
            client.SendMessage(GameMessageIds.Echo, request);
            StepUntil(runtime, replied);
            clientRounds.End(i);
            ForgetRecords(server);

            rawRounds.Begin();
            rawStream.Write(frame);
            while (raw.Available < back.Length)
            {
                Thread.Yield();
            }
            rawStream.ReadExactly(back);
            rawRounds.End(i);

            blockingRounds.Begin();
            rawStream.Write(frame);
            rawStream.ReadExactly(back);
            blockingRounds.End(i);
        }
        return (clientRounds, rawRounds, blockingRounds);
    }

    // The development server keeps what it received for tests to look at. A benchmark looks at none of it, and records
    // kept across thousands of rounds would be copied by every collection (2.4 ms pauses instead of 0.4 ms), in a
    // process that a real game server is not part of.
    private static void ForgetRecords(GameServer server)
    {
        while (server.Requests.TryDequeue(out _))
        {
        }
        while (server.Acks.TryDequeue(out _))
        {
        }
    }

    private static void StepUntil(EngineRuntime runtime, Func<bool> condition)
    {
        var start = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(start) > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("the game server did not answer within 60 s");
            }
            runtime.Step(0);
            Thread.Yield();
        }
    }

    private static void Report(string what, double[] times) =>
        Console.WriteLine($"{what}: median {Percentile(times, 0.5) * 1000:F3} ms, 99th percentile {Percentile(times, 0.99) * 1000:F3} ms, max {times.Max() * 1000:F3} ms");

    private static double Percentile(double[] times, double q)
    {
        var sorted = times.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    // The times of one kind of round, with the bytes the process allocated in them and the collections that fell in the slow ones.
    private sealed class Rounds(int samples)
    {
        private long start;
        private long allocatedBefore;
        private int collectionsBefore;
        private long allocated;
        private long mainThreadBefore;
        private long mainThreadAllocated;

        public double[] Times { get; } = new double[samples];

        public int Slow { get; private set; }

        public int SlowWithCollection { get; private set; }

        public double BytesPerRound => allocated / (double)Times.Length;

        /// <summary>What the thread running the rounds allocated: the client's sends and dispatch, not its receive thread or the server.</summary>
        public double MainThreadBytesPerRound => mainThreadAllocated / (double)Times.Length;

        public int Collections { get; private set; }

        public TimeSpan LongestPause { get; private set; }

        public void Begin()
        {
            collectionsBefore = GC.CollectionCount(0);
            allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);
            mainThreadBefore = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
        }

        // Rounds before 0 are the warm-up.
        public void End(int round)
        {
            var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (round < 0)
            {
                return;
            }
            Times[round] = seconds;
            allocated += GC.GetTotalAllocatedBytes(precise: false) - allocatedBefore;
            mainThreadAllocated += GC.GetAllocatedBytesForCurrentThread() - mainThreadBefore;
            var collected = GC.CollectionCount(0) != collectionsBefore;
            if (collected)
            {
                Collections++;
                var pause = GC.GetGCMemoryInfo(GCKind.Any).PauseDurations[0];
                LongestPause = pause > LongestPause ? pause : LongestPause;
            }
            if (seconds > SlowRound)
            {
                Slow++;
                SlowWithCollection += collected ? 1 : 0;
            }
        }
    }

    // Returns what it reads, as it reads it.
    private sealed class RawEcho : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);

        private RawEcho()
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                using var peer = await listener.AcceptTcpClientAsync();
                peer.NoDelay = true;
                var stream = peer.GetStream();
                var buffer = new byte[8192];
                int n;
                while ((n = await stream.ReadAsync(buffer)) > 0)
                {
                    await stream.WriteAsync(buffer.AsMemory(0, n));
                }
            });
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public static RawEcho Start() => new();

        public void Dispose() => listener.Stop();
    }
}
