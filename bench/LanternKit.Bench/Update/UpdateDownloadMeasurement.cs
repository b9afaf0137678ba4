/*
 * Measures the host's download queue against curl on the same generated files. Run makes a
 * temporary folder, has MakeFiles fill the server's directory, starts the content server in this
 * process, then alternates RunCurl and RunHost for the given number of rounds before printing.
 * RunHost drives the engine through Step, first with nothing queued and then until the queue has
 * reported back on the whole list, and Frames condenses both series. The server must be up before
 * either fetch, and it is disposed before its folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using LanternKit.DevServer.Content;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Bench.Update;

/// <summary>
/// `update-download [files] [fps] [rounds]`: N files of 1 MiB from the dev content server on loopback, fetched by curl
/// three at a time and by the host's download queue in a frame loop paced at the given rate, in the same run; prints
/// both wall times, the main thread's longest frame while idle and while downloading, and the collections meanwhile.
/// </summary>
public static class UpdateDownloadMeasurement
{
    private const int FileSize = 1024 * 1024;

    /// <summary>
    /// Arguments are positional and parsed before the folder exists, so text that is not a number
    /// throws without leaving anything on disk. A failed curl or download leaves as an exception,
    /// through both finally blocks.
    /// </summary>
    public static int Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var fps = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        var folder = Directory.CreateTempSubdirectory("lanternkit-update-bench-").FullName;
        try
        {
            var files = MakeFiles(Path.Combine(folder, "server"), count);
            var server = ContentServer.StartAsync(Path.Combine(folder, "server"), 0, new FaultPlan(FaultRule.None), _ => { }).GetAwaiter().GetResult();
            try
            {
                var curl = new List<double>();
                var host = new List<(double Seconds, Frames Idle, Frames Busy, int Collections, double AllocatedMiB, (long Methods, double Milliseconds) Jit)>();
                for (var round = 0; round < rounds; round++)
                {
                    // Both sides run within one round, so curl[i] and host[i] are taken close
                    // together. RunHost gets a new data folder per round, so files fetched in an
                    // earlier round are not in it.
                    curl.Add(RunCurl(server.BaseUrl, files, Path.Combine(folder, "curl")));
                    host.Add(RunHost(server.BaseUrl, files, Path.Combine(folder, "host" + round), fps));
                }
                Console.WriteLine($"{count} files of 1 MiB, loopback, three at a time; host frame loop at {fps} fps");
                // The factor is host time over curl time: 1.5 s against 1.2 s prints 1.25x. The
                // signed figure is the longest downloading frame minus the longest idle one.
                for (var i = 0; i < curl.Count; i++)
                    Console.WriteLine($"round {i + 1}: curl {curl[i]:F3} s, host {host[i].Seconds:F3} s ({host[i].Seconds / curl[i]:F2}x); " +
                        $"main-thread frame idle max {host[i].Idle.Max:F2} ms p99 {host[i].Idle.P99:F2} ms, downloading max {host[i].Busy.Max:F2} ms p99 {host[i].Busy.P99:F2} ms " +
                        $"({host[i].Busy.Max - host[i].Idle.Max:+0.00;-0.00} ms); while downloading: {host[i].Collections} collections, {host[i].AllocatedMiB:F1} MiB allocated, " +
                        $"{host[i].Jit.Methods} methods compiled on the main thread in {host[i].Jit.Milliseconds:F2} ms");
                return 0;
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static List<(string Name, string Crc)> MakeFiles(string root, int count)
    {
        var files = new List<(string, string)>();
        Directory.CreateDirectory(root);
        // The fixed seed repeats the same contents from run to run, which keeps runs comparable.
        var random = new Random(7);
        var bytes = new byte[FileSize];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            var name = $"f{i:D3}.bin";
            File.WriteAllBytes(Path.Combine(root, name), bytes);
            // The CRC must be taken before the next pass refills the shared buffer; RunHost hands
            // it to the queue with the file's name.
            files.Add((name, FileToCRC32.GetCRC32(bytes)));
        }
        return files;
    }

    private static double RunCurl(string baseUrl, List<(string Name, string Crc)> files, string output)
    {
        // Emptied each round, so curl writes new files as the host does.
        if (Directory.Exists(output))
            Directory.Delete(output, recursive: true);
        Directory.CreateDirectory(output);
        var config = Path.Combine(output, "..", "curl.config");
        // One url and output pair per file, read by curl through -K. The name is appended to
        // baseUrl as is, so baseUrl has to end in a slash.
        File.WriteAllLines(config, files.SelectMany(f => new[] { $"url = \"{baseUrl}{f.Name}\"", $"output = \"{Path.Combine(output, f.Name)}\"" }));
        // Started after the config is written but before the process, so curl's own start-up
        // counts in its time.
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "3", "-s", "-f", "-K", config]))!;
        curl.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0)
            throw new InvalidOperationException("curl failed with " + curl.ExitCode);
        return seconds;
    }

    private static (double Seconds, Frames Idle, Frames Busy, int Collections, double AllocatedMiB, (long Methods, double Milliseconds) Jit) RunHost(string baseUrl, List<(string Name, string Crc)> files, string data, double fps)
    {
        var paths = EnginePaths.Resolve(data, Path.Combine(data, "packaged"), data);
        using var runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock());
        AppConst.ApplyPaths(paths);
        // Has to follow ApplyPaths, because it copies the path from AppConst.
        UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
        var queue = ResourceDownloadManager.Instance;
        var frame = TimeSpan.FromSeconds(1 / fps);
        // Warm up, then as many idle frames as a download phase takes, so both see the machine alike.
        for (var i = 0; i < 30; i++)
            Step(runtime, frame);
        // Takes the whole part of fps as the number of samples, about one second of frames at the
        // requested pace.
        var idle = new List<double>();
        for (var i = 0; i < (int)fps; i++)
            idle.Add(Step(runtime, frame));

        var finished = 0;
        var failed = 0;
        // The counters are read before the downloads are queued, so the cost of queueing is
        // included. Collections and allocated bytes cover the whole process, the content server
        // too, while the two JIT figures cover this thread alone.
        var collections = GC.CollectionCount(0);
        var allocated = GC.GetTotalAllocatedBytes();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var compiling = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var clock = Stopwatch.StartNew();
        // A failed download also counts as finished; otherwise the loop below would wait for it
        // forever. Failures are raised once the loop has ended.
        foreach (var (name, crc) in files)
            queue.StartDownload(name, baseUrl, "", FileSize, crc, null, (_, ok) => { finished++; if (!ok) failed++; }, null);
        var busy = new List<double>();
        while (finished < files.Count)
            busy.Add(Step(runtime, frame));
        var seconds = clock.Elapsed.TotalSeconds;
        if (failed > 0)
            throw new InvalidOperationException(failed + " downloads failed");
        var jit = (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled,
            (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiling).TotalMilliseconds);
        return (seconds, new Frames(idle), new Frames(busy), GC.CollectionCount(0) - collections, (GC.GetTotalAllocatedBytes() - allocated) / 1048576.0, jit);
    }

    /// <summary>The longest and the 99th-percentile main-thread frame of a phase, in ms.</summary>
    private readonly record struct Frames(double Max, double P99)
    {
        /// <summary>
        /// Uses the nearest rank: 200 times give ceil(198) - 1 = index 197, the third longest,
        /// while 60 times give index 59, which is the maximum itself. The list must not be empty,
        /// since Max throws on an empty one.
        /// </summary>
        public Frames(List<double> times) : this(times.Max(), times.Order().ElementAt((int)Math.Min(times.Count - 1, Math.Ceiling(times.Count * 0.99) - 1)))
        {
        }
    }

    /// <summary>One frame; returns its main-thread time in ms and sleeps out the rest of the frame.</summary>
    private static double Step(EngineRuntime runtime, TimeSpan frame)
    {
        var clock = Stopwatch.StartNew();
        // The engine is told that exactly one frame length has passed, however long the work
        // takes. A frame that overruns is not made up for by shortening later ones.
        runtime.Step(frame.TotalSeconds);
        var work = clock.Elapsed;
        if (work < frame)
            Thread.Sleep(frame - work);
        return work.TotalMilliseconds;
    }
}
