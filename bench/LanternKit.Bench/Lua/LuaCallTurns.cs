using System.Diagnostics;
using System.Globalization;

namespace LanternKit.Bench.Lua;

/// <summary>
/// `lua-call-turns [rounds] [--call-limit]`: the Lua → host calls of <see cref="LuaCallBenchmarks"/> in one process,
/// taking turns round by round, so each ratio to the raw callback is taken under the same load and the same placement
/// of code. `--call-limit` makes the state as the game does by default, with the compiler off.
/// </summary>
/// <remarks>
/// The benchmark runner gives each row a process of its own, and the raw callback's time moves from one process to
/// the next (25 to 48 ns seen); a ratio of two such rows moves with it. Here a drift hits every row alike.
/// </remarks>
internal static class LuaCallTurns
{
    private const int LoopsPerTurn = 200;

    public static int Run(string[] args)
    {
        var callLimit = args.Contains("--call-limit");
        var count = args.Where(a => a != "--call-limit").FirstOrDefault();
        var rounds = count != null ? int.Parse(count, CultureInfo.InvariantCulture) : 300;
        var calls = new LuaCallBenchmarks { WithCallLimit = callLimit };
        calls.Setup();
        try
        {
            (string Name, Action Run)[] rows =
            [
                ("Lua -> raw C API callback (int -> int)", calls.RawCallback),
                ("Lua -> raw C API callback as a:AddOne(i), __index a table", calls.RawMethodCallback),
                ("Lua -> host static method (int -> int)", calls.StaticMethod),
                ("Lua -> host instance method a:AddOne(i)", calls.InstanceMethod),
                ("Lua -> host instance method, wrapper compiled at run time", calls.RuntimeInstanceMethod),
            ];
            var times = rows.Select(_ => new List<double>(rounds)).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                for (var row = 0; row < rows.Length; row++)
                {
                    var clock = Stopwatch.StartNew();
                    for (var i = 0; i < LoopsPerTurn; i++)
                        rows[row].Run();
                    times[row].Add(clock.Elapsed.TotalNanoseconds / (LoopsPerTurn * (double)LuaCallBenchmarks.CallsPerLoop));
                }
            }
            // The first quarter warms up both compilers (tiering and LuaJIT's traces).
            var medians = times.Select(t => Median(t.Skip(rounds / 4))).ToArray();
            Console.WriteLine($"{(calls.WithCallLimit ? "With the call limit (interpreter)" : "Compiler on")}: {rounds} rounds of {LoopsPerTurn} loops per row, median per call of the last {rounds - rounds / 4}:");
            for (var row = 0; row < rows.Length; row++)
                Console.WriteLine($"  {rows[row].Name,-60} {medians[row],7:F1} ns  {medians[row] / medians[0]:F2}x");
            return 0;
        }
        finally
        {
            calls.Cleanup();
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
