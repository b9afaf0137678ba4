/*
 * Parses the collector's options, starts a CollectorServer and keeps it running until it is told
 * to stop. RunAsync returns 2 for a bad option, 1 when the port cannot be opened and 0 after a
 * normal stop. With --parent, StopWithParentAsync watches another process alongside the server and
 * completes a shared TaskCompletionSource when that process ends.
 */
namespace LanternKit.DevServer.Collector;

/// <summary>The "collector" subcommand: runs the log collector until interrupted.</summary>
public static class CollectorCommand
{
    public const string Usage = "collector [--port P (9091)] [--data DIR (./collector-data)] [--mode ok|refuse|upper|fail|stall] [--delay MS] [--parent PID]";

    public static async Task<int> RunAsync(string[] args)
    {
        var port = 9091;
        var folder = Path.Combine(Environment.CurrentDirectory, "collector-data");
        var mode = CollectorMode.Ok;
        var parent = 0;
        var delay = 0;
        // Options come in name and value pairs, hence the step of two. A name without a value gets
        // "", which each option's test rejects.
        for (var i = 0; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            // Each arm stores the value as a side effect of testing it. Port 0 is allowed and lets
            // the server pick a free port, which is why the line printed later uses server.Port.
            var known = args[i] switch
            {
                "--port" => int.TryParse(value, out port) && port is >= 0 and <= 65535,
                "--data" => (folder = value).Length > 0,
                "--mode" => Enum.TryParse(value, ignoreCase: true, out mode),
                "--delay" => int.TryParse(value, out delay) && delay >= 0,
                "--parent" => int.TryParse(value, out parent) && parent > 0,
                _ => false,
            };
            if (!known)
            {
                Console.Error.WriteLine($"collector: bad option {args[i]} {value}; usage: {Usage}");
                return 2;
            }
        }
        CollectorServer server;
        try
        {
            server = await CollectorServer.StartAsync(port, folder, mode);
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"collector: cannot listen on 127.0.0.1:{port} ({ex.Message}); is another collector running? Pass another --port.");
            return 1;
        }
        // Disposal is tied to this method from here on, so returning also stops a server that is
        // still running.
        await using var running = server;
        server.AnswerDelay = TimeSpan.FromMilliseconds(delay);
        Console.WriteLine($"collector: listening on http://127.0.0.1:{server.Port}/ (reports at /err, steps at /log), files in {folder}");
        // Ctrl+C and SIGTERM stop the server through its own lifetime; ./play's collector also ends with the game.
        var stop = new TaskCompletionSource();
        // 0 means the option was not given, since --parent accepts only positive numbers.
        if (parent > 0)
        {
            _ = StopWithParentAsync(parent, stop);
        }
        // Whichever ends first wins: the server's own shutdown or the end of the parent. Without a
        // parent, stop.Task never completes.
        await Task.WhenAny(server.WaitForShutdownAsync(), stop.Task);
        return 0;
    }

    /// <summary>Ends the collector once the process that started it (./play's game) has ended.</summary>
    private static async Task StopWithParentAsync(int parent, TaskCompletionSource stop)
    {
        // Polls once a second, so the collector can outlive its parent by about that long.
        while (IsRunning(parent))
        {
            await Task.Delay(1000);
        }
        stop.TrySetResult();
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has this id, which counts as ended.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
