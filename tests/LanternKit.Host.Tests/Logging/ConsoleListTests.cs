/*
 * Fills the static console list well past its capacity and checks that old lines are dropped and
 * order is kept.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Tests.Logging;

public sealed class ConsoleListTests
{
    [Fact]
    public void A_long_session_keeps_only_the_newest_few_thousand_lines_in_order()
    {
        var total = Log.ConsoleCapacity * 3;
        for (var i = 1; i <= total; i++)
            Log.AddToConsole(new ConsoleLine("console line " + i, Color.White));

        // The count may run up to 500 lines over capacity, so trimming need not happen on each
        // add.
        Assert.InRange(Log.ConsoleCount, Log.ConsoleCapacity, Log.ConsoleCapacity + 500);
        var newest = new List<ConsoleLine>();
        Log.CopyNewestConsoleLines(newest, Log.ConsoleCapacity);
        Assert.Equal(
            Enumerable.Range(total - Log.ConsoleCapacity + 1, Log.ConsoleCapacity).Select(i => "console line " + i),
            newest.Select(l => l.Text));
    }
}
