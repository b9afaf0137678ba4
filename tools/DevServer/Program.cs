namespace LanternKit.DevServer;

/// <summary>The development servers' entry: one subcommand per server, each in its own folder.</summary>
public static class Program
{
    // Each server adds its subcommand here: name, one-line description, entry.
    static readonly (string Name, string Summary, Func<string[], Task<int>> Run)[] Commands =
    [
        ("content", Content.ContentCommand.Summary, Content.ContentCommand.Run),
        ("game", Game.GameCommand.Summary, Game.GameCommand.RunAsync),
        ("collector", "log collector: error reports on /err, analytics steps on /log, a page of both", Collector.CollectorCommand.RunAsync),
    ];

    public static async Task<int> Main(string[] args)
    {
        var command = args.Length > 0 ? Array.Find(Commands, c => c.Name == args[0]) : default;
        if (command.Run is null)
        {
            Console.Error.WriteLine("usage: lanternkit-devserver COMMAND [options]");
            foreach (var c in Commands)
                Console.Error.WriteLine($"  {c.Name,-10} {c.Summary}");
            return args.Length == 0 || args[0] is "--help" or "-h" ? 0 : 2;
        }
        return await command.Run(args[1..]);
    }
}
