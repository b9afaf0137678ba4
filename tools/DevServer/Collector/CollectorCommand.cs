namespace LanternKit.DevServer.Collector;

/// <summary>The "collector" subcommand: runs the log collector until interrupted.</summary>
public static class CollectorCommand
{
    public const string Usage = "collector [--port P (9091)] [--data DIR (./collector-data)] [--mode ok|refuse|upper|fail|stall]";

    public static async Task<int> RunAsync(string[] args)
    {
        var port = 9091;
        var folder = Path.Combine(Environment.CurrentDirectory, "collector-data");
        var mode = CollectorMode.Ok;
        for (var i = 0; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            var known = args[i] switch
            {
                "--port" => int.TryParse(value, out port) && port is >= 0 and <= 65535,
                "--data" => (folder = value).Length > 0,
                "--mode" => Enum.TryParse(value, ignoreCase: true, out mode),
                _ => false,
            };
            if (!known)
            {
                Console.Error.WriteLine($"collector: bad option {args[i]} {value}; usage: {Usage}");
                return 2;
            }
        }
        await using var server = await CollectorServer.StartAsync(port, folder, mode);
        Console.WriteLine($"collector: listening on http://127.0.0.1:{server.Port}/ (reports at /err, steps at /log), files in {folder}");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
        return 0;
    }
}
