using LanternKit.Cipher;

namespace LanternKit.DevServer.Game;

/// <summary>The "game" subcommand: runs the development game server on 127.0.0.1 until interrupted.</summary>
public static class GameCommand
{
    /// <summary>
    /// The usage message reuses the text from the first parenthesis on, so that parenthesis must
    /// stay.
    /// </summary>
    public const string Summary = "game server on 127.0.0.1 (--port P, --tea-key k0,k1,k2,k3, --misbehave split|stall|close-mid-frame, --quiet)";

    public static async Task<int> RunAsync(string[] args)
    {
        var port = 7070;
        var keyText = Environment.GetEnvironmentVariable(TeaBlock.KeyVariable);
        var initial = Misbehaviour.None;
        var quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The guards do the parsing, so a missing or invalid value matches no case and
                // falls to default. The shared body then skips the value.
                case "--port" when int.TryParse(value, out port) && port is >= 0 and <= 65535:
                case "--tea-key" when (keyText = value) is not null:
                // Hyphens are removed first, so "close-mid-frame" is matched as "closemidframe",
                // ignoring case.
                case "--misbehave" when Enum.TryParse(value?.Replace("-", ""), ignoreCase: true, out initial):
                    i++;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                default:
                    Console.Error.WriteLine($"lanternkit-devserver game: bad option {args[i]} {value}; usage: game {Summary[Summary.IndexOf('(')..]}");
                    return 2;
            }
        }
        var key = SampleGame.SampleTeaKey;
        if (!string.IsNullOrWhiteSpace(keyText) && !TeaBlock.TryParseKey(keyText, out key, out var error))
        {
            Console.Error.WriteLine($"lanternkit-devserver game: the TEA key is not valid ({error}); give four comma-separated signed 32-bit integers.");
            return 2;
        }
        var server = GameServer.Start(port, key, initial, quiet);
        Console.WriteLine($"game server listening on 127.0.0.1:{server.Port}" + (keyText is null ? " (sample TEA key)" : ""));
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            done.TrySetResult();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
        await done.Task;
        await server.DisposeAsync();
        return 0;
    }
}
