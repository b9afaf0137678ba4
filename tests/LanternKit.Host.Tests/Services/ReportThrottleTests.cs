using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Logging;
using LanternKit.Host.Reporting;

namespace LanternKit.Host.Tests.Services;

/// <summary>An error storm through the engine log: grouped repeats and a per-minute cap at the collector.</summary>
public sealed class ReportThrottleTests
{
    [Theory]
    // The same error on every frame: the log folds it, the report names it with the count of the log's folded lines.
    [InlineData(new[] { "boom" }, 50, new[] { "boom", "boom (repeated 49 more times within a minute)" })]
    // Two errors taking turns: nothing for the log to fold, the reporter still groups each.
    [InlineData(new[] { "boom", "bang" }, 25, new[] { "boom", "bang", "boom (repeated 24 more times within a minute)", "bang (repeated 24 more times within a minute)" })]
    public void Repeats_of_an_error_are_one_report_and_one_count_that_names_it(string[] cycle, int cycles, string[] expected)
    {
        using var bed = new ReporterBed();
        bed.Reporter.Init();
        for (var i = 0; i < cycles; i++)
        {
            foreach (var message in cycle)
                EngineLog.Error(message);
            bed.Test.Step(0.02);
        }
        bed.Test.Step(ReportThrottle.Window);
        bed.Test.StepUntil(() => bed.Reporter.pending.Count == 0 && bed.Received >= expected.Length, "the reports");

        Assert.Equal(expected, FirstLines(bed));
    }

    [Fact]
    public void Beyond_the_cap_reports_are_held_back_and_one_report_and_one_line_say_how_many()
    {
        using var bed = new ReporterBed();
        bed.Reporter.Init();
        // Every error line of the minute counts, a stray one from another thread of the test process included.
        var errors = 0;
        void Count(LogEntry entry) { if (entry.Type is LogType.Error or LogType.Exception) errors++; }
        EngineLog.MessageReceived += Count;
        for (var i = 1; i <= ReportThrottle.MaxReportsPerMinute + 12; i++)
            EngineLog.Error("distinct error " + i);
        bed.Test.StepUntil(() => bed.Reporter.pending.Count == 0, "the first minute's reports");
        Assert.Equal(ReportThrottle.MaxReportsPerMinute, bed.Received);

        bed.Test.Step(ReportThrottle.Window);
        EngineLog.MessageReceived -= Count;
        bed.Test.StepUntil(() => bed.Received == ReportThrottle.MaxReportsPerMinute + 1, "the held-back count");

        Assert.True(errors >= ReportThrottle.MaxReportsPerMinute + 12, "errors heard: " + errors);
        var expected = $"[SendLogToServer] {errors - ReportThrottle.MaxReportsPerMinute} error reports held back in the last minute (at most {ReportThrottle.MaxReportsPerMinute} a minute)";
        Assert.Equal(expected, FirstLines(bed)[^1]);
        Assert.Single(bed.Test.Warnings, w => w == expected);
        // The next minute lets errors through again.
        EngineLog.Error("after the minute");
        bed.Test.StepUntil(() => bed.Received == ReportThrottle.MaxReportsPerMinute + 2, "a report of the new minute");
    }

    [Fact]
    public void Errors_logged_before_the_reporter_started_are_reported_once_it_starts()
    {
        using var bed = new ReporterBed();
        EngineLog.Error("failed during the boot");
        EngineLog.Exception(new InvalidOperationException("thrown during the boot"));

        bed.Reporter.Init();
        bed.Reporter.Init(); // a restart's second start takes them no second time
        bed.Test.StepUntil(() => bed.Received == 2 && bed.Reporter.pending.Count == 0, "the boot's errors");
        bed.Test.StepIdle();

        Assert.Equal(["failed during the boot", "InvalidOperationException: thrown during the boot"], FirstLines(bed));
        Assert.Equal(["0", "4"], bed.Collector!.Store.Reports.Select(r => (string)r["logType"]!));
    }

    [Fact]
    public void A_scripts_error_report_carries_its_lua_position_and_traceback_not_the_hosts_stack()
    {
        using var bed = new ReporterBed();
        bed.Test.WriteScripts(("Main.lua", """
            local function check(value)
                if not value then Util.LogError("the value is missing") end
            end
            function Main() check(nil) end
            """));
        App.Instance.StartUp();
        bed.Test.StepUntil(() => bed.Collector!.Store.Reports.Any(r => ((string)r["log"]!).StartsWith("the value is missing", StringComparison.Ordinal)), "the script's report");

        var log = bed.Collector!.Store.Reports.Select(r => (string)r["log"]!).First(l => l.StartsWith("the value is missing", StringComparison.Ordinal));
        Assert.Contains("stack traceback:", log, StringComparison.Ordinal);
        Assert.Contains("Main.lua:2: in function 'check'", log, StringComparison.Ordinal);
        Assert.Contains("Main.lua:4: in function", log, StringComparison.Ordinal);
        Assert.DoesNotContain("BaseLogger", log, StringComparison.Ordinal);
        Assert.DoesNotContain("CallbackTable", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_report_is_in_the_pending_file_when_the_logger_returns()
    {
        using var bed = new ReporterBed(mode: LanternKit.DevServer.Collector.CollectorMode.Refuse);
        bed.Reporter.Init();
        bed.Test.StepIdle(5);

        for (var i = 1; i <= 3; i++)
        {
            EngineLog.Error("kept at once " + i);
            // No frame ran since: a kill now must not lose it.
            Assert.Contains(bed.PendingLines, l => l.Contains("kept at once " + i, StringComparison.Ordinal));
        }
        Assert.Equal(bed.Reporter.pending, bed.PendingLines);
    }

    // The first line of each report's "log" (the message), in the order the collector received them.
    private static string[] FirstLines(ReporterBed bed) =>
        bed.Collector!.Store.Reports.Select(r => ((string)r["log"]!).Split("\r\n")[0]).ToArray();
}
