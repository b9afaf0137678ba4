/*
 * Runs the content server as a command-line tool. Run turns the arguments into one record, checks
 * the folder, builds the fault plan, starts the server and then waits until Ctrl+C or SIGTERM
 * completes a task. Problems are told on stderr before anything is served: exit code 2 stands for
 * bad arguments, a missing folder or an unreadable plan, 1 for a port that cannot be opened, and 0
 * for help or a normal stop.
 */
using System.Globalization;

namespace LanternKit.DevServer.Content;

/// <summary>The "content" subcommand: serves a content folder with optional faults until stopped.</summary>
public static class ContentCommand
{
    public const string Summary = "serve a content folder over HTTP with Range and fault injection";

    private const string Usage = """
        usage: lanternkit-devserver content --root DIR [--port P] [faults]
          --root DIR         folder to serve (as <packageVersion>/<platform>/...)
          --port P           port on 127.0.0.1 (default 8780; 0 picks a free one)
          --faults FILE      per-path faults: {"default": {...}, "paths": {"lz4/a.unity3d": {...}, "lz4/*": {...}}}
        faults for every path (also the members of a rule in FILE, camelCase):
          --ignore-range     answer 200 with the whole file
          --drop-after N     close the connection after N body bytes
          --stall S          stay silent S seconds before answering
          --stall-after N    ... or after N body bytes
          --html-error       answer an HTML error page with status 200
          --status N         answer status N without a body
          --bandwidth B      at most B bytes per second
          --corrupt          flip one byte of the body
          --truncate N       serve files as if they ended after N bytes
          --chunked          answer without a Content-Length (chunked)
          --times N          a fault applies to the first N requests of each path
        per path in FILE only:
          serveFrom          answer with another file of the folder ("old/files.unity3d"): a stale or tampered mirror
          --quiet            do not print the requests
        """;

    public static async Task<int> Run(string[] args)
    {
        ContentArguments parsed;
        try
        {
            // Parse reports each mistake as a FormatException whose message names the option, so
            // this one catch can print it together with the usage text.
            parsed = ContentArguments.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("lanternkit-devserver content: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Help is answered before the folder check, because its record carries an empty root that
        // would fail there.
        if (parsed.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!Directory.Exists(parsed.Root))
        {
            Console.Error.WriteLine($"lanternkit-devserver content: the folder {parsed.Root} does not exist; build the content first or pass --root.");
            return 2;
        }
        FaultPlan plan;
        try
        {
            // Without a file the plan is built from the command-line rule alone; with one, Load
            // gets that rule as well as the path.
            plan = parsed.FaultFile is null ? new FaultPlan(parsed.Default) : FaultPlan.Load(parsed.FaultFile, parsed.Default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"lanternkit-devserver content: cannot read the fault plan {parsed.FaultFile}: {e.Message}");
            return 2;
        }
        Action<string> log = parsed.Quiet ? _ => { } : line => Console.WriteLine(line);
        ContentServer server;
        try
        {
            // A port already in use shows up here as an IOException, since the socket is bound
            // while the server starts.
            server = await ContentServer.StartAsync(parsed.Root, parsed.Port, plan, log);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"lanternkit-devserver content: cannot listen on 127.0.0.1:{parsed.Port}: {e.Message}; pick another --port.");
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"content: serving {Path.GetFullPath(parsed.Root)} at {server.BaseUrl}");
            var stop = new TaskCompletionSource();
            // Cancelling the default action keeps the runtime from ending the process at once, so
            // the server below can still be disposed. TrySetResult lets a second signal pass
            // without an exception.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
            // The registration has to stay alive for the whole wait; disposing it would give
            // SIGTERM its default effect again.
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
            // After the wait the signal registration is disposed first and then the server, both
            // before the exit code is returned.
            await stop.Task;
        }
        return 0;
    }

    /// <summary>The parsed command line of the subcommand.</summary>
    private sealed record ContentArguments(string Root, int Port, string? FaultFile, FaultRule Default, bool Quiet, bool Help)
    {
        public static ContentArguments Parse(string[] args)
        {
            string root = "";
            var port = 8780;
            string? faultFile = null;
            var quiet = false;
            var rule = new FaultRule();
            // The index is shared with Value, which moves it on to the argument it consumes. For
            // --port 8080 --quiet, the port case leaves it at 1, and the loop goes on with --quiet
            // at 2.
            for (var i = 0; i < args.Length; i++)
            {
                var name = args[i];
                // The name was copied before the index moves, so the message still names the
                // option when its value is missing.
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{name} needs a value");
                // NumberStyles.None admits digits alone: 4096 and 0 pass, while -5 and 1,000 raise
                // the exception.
                long Bytes() => long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"{name} takes a whole number of bytes");
                switch (name)
                {
                    // Returns at once, so neither a missing --root nor a mistake later on the line
                    // hides the help; a mistake before it is still reported first.
                    case "--help" or "-h": return new ContentArguments("", 0, null, rule, false, true);
                    case "--root": root = Value(); break;
                    case "--port": port = int.TryParse(Value(), out var p) && p is >= 0 and <= 65535 ? p : throw new FormatException("--port takes 0 to 65535"); break;
                    case "--faults": faultFile = Value(); break;
                    case "--quiet": quiet = true; break;
                    // Fault options add up, because each one copies the rule with a single member
                    // changed. Repeating an option keeps its last value.
                    case "--ignore-range": rule = rule with { IgnoreRange = true }; break;
                    case "--drop-after": rule = rule with { DropAfter = Bytes() }; break;
                    // The invariant culture makes 1.5 mean one and a half seconds under every
                    // system locale. Negative numbers are refused.
                    case "--stall": rule = rule with { Stall = double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 ? s : throw new FormatException("--stall takes seconds") }; break;
                    case "--stall-after": rule = rule with { StallAfter = Bytes() }; break;
                    case "--html-error": rule = rule with { HtmlError = true }; break;
                    case "--status": rule = rule with { Status = int.TryParse(Value(), out var st) && st is >= 100 and <= 599 ? st : throw new FormatException("--status takes an HTTP status") }; break;
                    // Zero is raised to 1 because the server divides by this rate to work out its
                    // pauses.
                    case "--bandwidth": rule = rule with { Bandwidth = Math.Max(1, Bytes()) }; break;
                    case "--corrupt": rule = rule with { Corrupt = true }; break;
                    case "--truncate": rule = rule with { Truncate = Bytes() }; break;
                    case "--chunked": rule = rule with { Chunked = true }; break;
                    case "--times": rule = rule with { Times = (int)Bytes() }; break;
                    default: throw new FormatException($"unknown option {name}");
                }
            }
            // Checked after the loop so that --root may stand anywhere on the line; an empty value
            // counts as missing too.
            if (root.Length == 0)
                throw new FormatException("--root DIR is required");
            return new ContentArguments(root, port, faultFile, rule, quiet, false);
        }
    }
}
