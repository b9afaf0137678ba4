/*
 * Exercises the error reporter end to end: a logged error or a direct Enqueue adds a report to a
 * pending list that is mirrored in a file, and a post to a local collector removes it once the
 * answer accepts it. Each test builds a ReporterBed, usually writes any leftover files first, then
 * calls Init, which loads the pending file and checks the session file of the previous run. After
 * that the test drives time itself by stepping the runtime until a condition holds. Some tests
 * change process-wide values such as AppConst.HttpTimeout and AppConst.ToServerAddr, and put them
 * back in a finally block.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LanternKit.DevServer.Collector;
using LanternKit.Engine.Core;
using LanternKit.Host.Sdk;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;
using LanternKit.Host.Reporting;

namespace LanternKit.Host.Tests.Services;

public sealed class SendLogToServerTests
{
    [Fact]
    public void An_error_line_reaches_the_collector_as_a_report_and_leaves_the_pending_file_empty()
    {
        using var bed = new ReporterBed();
        bed.Reporter.Init();
        App.GameMgr.uid = "u-42";

        EngineLog.Error("boom in the script");
        // Two waits are needed: the collector counts the report before the reporter has handled
        // the answer, and only the answer empties the list and the file. Checking the file after
        // the first wait alone would be a race.
        bed.Test.StepUntil(() => bed.Received == 1, "the report");
        bed.Test.StepUntil(() => bed.Reporter.pending.Count == 0, "the answer");

        var report = bed.Collector!.Store.Reports[0];
        Assert.Equal("u-42", (string?)report["uid"]);
        Assert.Equal("desk", (string?)report["channelId"]);
        Assert.Equal("0", (string?)report["logType"]);
        Assert.Equal("2.3.4", (string?)report["version"]);
        Assert.StartsWith("boom in the script\r\n", (string?)report["log"]);
        // dateTime travels as Unix milliseconds in text form. The range rejects a time in the
        // future and allows up to one minute of delay.
        var sent = long.Parse((string)report["dateTime"]!, CultureInfo.InvariantCulture);
        Assert.InRange(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - sent, 0, 60_000);
        // Members that hold numbers, such as logType and dateTime, must also go out as JSON
        // strings.
        Assert.All(report, member => Assert.Equal(System.Text.Json.JsonValueKind.String, member.Value!.GetValueKind()));
        Assert.Equal("", File.ReadAllText(bed.PendingFile));
    }

    [Fact]
    public void The_41st_report_drops_the_oldest_in_memory_and_in_the_file()
    {
        // A refusing collector never takes a report off the list, so the limit of 40 is the only
        // thing that can shorten it.
        using var bed = new ReporterBed(mode: CollectorMode.Refuse);
        bed.Reporter.Init();
        for (var i = 1; i <= 41; i++)
            bed.Reporter.Enqueue("report " + i, "", 0);
        bed.Test.StepIdle();

        Assert.Equal(40, bed.Reporter.pending.Count);
        // With 41 reports and room for 40, report 1 goes, so the list runs from report 2 to report
        // 41. The file must hold the same lines in the same order.
        Assert.Equal(bed.Reporter.pending, bed.PendingLines);
        // The file holds raw JSON, so the line break after the message appears as the escaped
        // characters \r\n. Including it keeps "report 2" from matching "report 20".
        Assert.Contains("report 2\\r\\n", bed.PendingLines[0]);
        Assert.Contains("report 41\\r\\n", bed.PendingLines[^1]);
        Assert.Equal(0, bed.Received);
    }

    [Fact]
    public void A_pending_file_loads_only_its_trimmed_non_blank_lines_and_at_most_the_last_40()
    {
        using var bed = new ReporterBed(mode: CollectorMode.Refuse);
        // The 45 padded entries plus two blank lines here and two empty ones at the end make 49
        // lines. Blanks must be dropped before the last 40 are taken: the last 40 raw lines
        // include 4 blanks and would give only 36 reports. Done in the right order, entries 6 to
        // 45 remain.
        var lines = Enumerable.Range(1, 45).Select(i => $"  {{\"n\":\"{i}\"}}\t ").ToList();
        lines.Insert(10, "");
        lines.Insert(20, "   ");
        File.WriteAllText(bed.PendingFile, string.Join("\n", lines) + "\n\n");

        bed.Reporter.Init();

        Assert.Equal(40, bed.Reporter.pending.Count);
        Assert.Equal("{\"n\":\"6\"}", bed.Reporter.pending[0]);
        Assert.Equal("{\"n\":\"45\"}", bed.Reporter.pending[^1]);
    }

    /// <summary>
    /// The answer is trimmed and then compared as a whole and with case, so "OK", "okay" and a page
    /// that merely contains "ok" all count as refusals.
    /// </summary>
    [Theory]
    [InlineData("ok", true)]
    [InlineData("  ok \r\n", true)]
    [InlineData("\nok", true)]
    [InlineData("OK", false)]
    [InlineData("okay", false)]
    [InlineData("<html><body>ok</body></html>", false)]
    public void Only_an_answer_of_ok_around_blanks_accepts_a_report(string answer, bool accepted)
    {
        using var server = LoopbackHttpServer.Answering(200, answer);
        using var bed = new ReporterBed(server.Url("/err"), startCollector: false);
        bed.Reporter.Init();

        bed.Reporter.Enqueue("one", "", 0);
        bed.Test.StepUntil(() => !bed.Reporter.flushBusy, "the answer");

        // An accepted report leaves the list and the retry time stays at 0. A refused one stays
        // and moves the next attempt to 30 seconds, compared here to three decimals.
        Assert.Equal(accepted ? 0 : 1, bed.Reporter.pending.Count);
        Assert.Equal(accepted ? 0f : 30f, bed.Reporter.nextNetRetry, 3);
    }

    [Theory]
    [InlineData(CollectorMode.Refuse)]
    [InlineData(CollectorMode.Upper)]
    [InlineData(CollectorMode.Fail)]
    public void A_refused_report_stays_first_and_is_posted_again_only_after_30_seconds(CollectorMode mode)
    {
        using var bed = new ReporterBed(mode: mode);
        bed.Reporter.Init();
        bed.Reporter.Enqueue("first", "", 0);
        bed.Reporter.Enqueue("second", "", 0);
        bed.Test.StepUntil(() => !bed.Reporter.flushBusy, "the refusal");

        // The collector accepts from here on, so the reporter's own pause is the only thing still
        // holding the reports back.
        bed.Collector!.Mode = CollectorMode.Ok;
        // 29 steps of one second stay just inside the 30-second pause, so nothing may arrive. The
        // later step of 1.5 brings the total to 30.5 and lets the first report go, with the second
        // following in order.
        bed.Test.Step(1, frames: 29);
        bed.Test.StepIdle();
        Assert.Equal(0, bed.Received);
        Assert.Equal(2, bed.Reporter.pending.Count);

        bed.Test.Step(1.5);
        bed.Test.StepUntil(() => bed.Received == 2, "both reports after the pause");
        Assert.Equal(["first\r\n", "second\r\n"], bed.Collector.Store.Reports.Select(r => (string)r["log"]!));
    }

    [Fact]
    public void A_stalled_post_times_out_keeps_the_report_and_is_retried_once_answered()
    {
        using var bed = new ReporterBed(mode: CollectorMode.Stall);
        // The limit is static and shared with other tests, so the old value is kept and restored
        // even when an assertion fails.
        var wasLimit = AppConst.HttpTimeout;
        // The POST limit runs in real time; a short one keeps the test quick.
        AppConst.HttpTimeout = 0.3f;
        try
        {
            bed.Reporter.Init();
            bed.Reporter.Enqueue("stuck", "", 0);
            // Enqueue starts the post within the call itself, so the busy flag is already set
            // before any frame has been stepped.
            Assert.True(bed.Reporter.flushBusy);
            bed.Test.StepUntil(() => !bed.Reporter.flushBusy, "the time limit");
            Assert.Single(bed.Reporter.pending);

            bed.Collector!.Mode = CollectorMode.Ok;
            // A timeout brings the same pause as a refusal, and 31 seconds of engine time carry
            // the reporter past it.
            bed.Test.Step(1, frames: 31);
            bed.Test.StepUntil(() => bed.Reporter.pending.Count == 0, "the retry");
            // The stalled attempt was never counted as received, so the retry is the only arrival.
            Assert.Equal(1, bed.Received);
        }
        finally
        {
            AppConst.HttpTimeout = wasLimit;
        }
    }

    [Fact]
    public void Reports_stay_pending_while_no_collector_listens()
    {
        // Nothing listens on this port, so the post fails at the connection and no answer ever
        // comes back.
        using var bed = new ReporterBed($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/err", startCollector: false);
        bed.Reporter.Init();
        bed.Reporter.Enqueue("nobody hears this", "", 4);
        bed.Test.StepUntil(() => !bed.Reporter.flushBusy, "the failed post");
        // Errors that other threads of the test process log meanwhile are reports too; this one must be among them.
        Assert.Single(bed.Reporter.pending, r => r.Contains("nobody hears this", StringComparison.Ordinal));
        // Compares the counts with each other, not with 1, because reports from other threads may
        // be in both the list and the file.
        Assert.Equal(bed.Reporter.pending.Count, bed.PendingLines.Length);
    }

    /// <summary>
    /// The log is the message, a two-character line break and the stack. 7990+2+5 gives 7997 and
    /// stays whole, 7990+2+8 gives exactly 8000 and also stays whole, and 9000+2+100 gives 9102,
    /// which is cut to 8000 inside the message, so the stack is lost entirely.
    /// </summary>
    [Theory]
    [InlineData(7990, 5)]
    [InlineData(7990, 8)]
    [InlineData(9000, 100)]
    public void A_log_longer_than_8000_units_is_cut_to_8000(int messageLength, int stackLength)
    {
        using var bed = new ReporterBed(mode: CollectorMode.Refuse);
        bed.Reporter.Init();
        bed.Reporter.Enqueue(new string('m', messageLength), new string('s', stackLength), 0);
        var log = (string)JsonNode.Parse(bed.Reporter.pending[^1])!["log"]!;
        Assert.Equal(Math.Min(8000, messageLength + 2 + stackLength), log.Length);
        Assert.Equal((new string('m', messageLength) + "\r\n" + new string('s', stackLength))[..log.Length], log);
    }

    /// <summary>
    /// A session line holds state, place, uid, ticks and note, separated by tabs. Only the state is
    /// required: fields missing at the end are reported as empty text.
    /// </summary>
    [Theory]
    [InlineData("running\tMain/Home", "Main/Home", "", "")]
    [InlineData("running\tMain\tu7\t638000000000000000\tlowMemory", "Main", "u7", "lowMemory")]
    [InlineData("running\tMain\tu7\t638000000000000000", "Main", "u7", "")]
    [InlineData("running", "", "", "")]
    public void A_session_left_running_is_reported_on_the_next_start(string session, string place, string uid, string note)
    {
        using var bed = new ReporterBed(mode: CollectorMode.Refuse);
        // The session file has to exist before Init, because Init reads it and then starts a
        // session of its own in the same place.
        File.WriteAllText(bed.Reporter.SessionPath, session);
        bed.Reporter.Init();

        var report = JsonNode.Parse(Assert.Single(bed.Reporter.pending))!;
        Assert.Equal($"[进程中断] 上次停在前台时进程结束。界面={place} uid={uid} note={note}\r\n", (string?)report["log"]);
        Assert.Equal("4", (string?)report["logType"]);
        // The uid comes from the session that died, not from whoever is signed in now.
        Assert.Equal(uid, (string?)report["uid"]);
    }

    /// <summary>
    /// Only a first field of exactly "running" counts as an interrupted session. An empty file or
    /// one without tabs is passed over without a report.
    /// </summary>
    [Theory]
    [InlineData("paused\tMain\tu7\t1\t")]
    [InlineData("quit\tMain\tu7\t1\t")]
    [InlineData("")]
    [InlineData("garbage without tabs")]
    public void A_session_that_ended_normally_or_is_unreadable_reports_nothing(string session)
    {
        using var bed = new ReporterBed(mode: CollectorMode.Refuse);
        File.WriteAllText(bed.Reporter.SessionPath, session);
        bed.Reporter.Init();
        Assert.Empty(bed.Reporter.pending);
    }

    [Fact]
    public void The_session_file_follows_pause_quit_low_memory_and_the_five_second_refresh()
    {
        using var bed = new ReporterBed(mode: CollectorMode.Refuse);
        // Reads the file afresh on each call, so every assertion sees what is on disk at that
        // moment.
        string[] Fields() => File.ReadAllText(bed.Reporter.SessionPath).Split('\t');
        // A tab inside the uid would shift the fields after it, so it is written as a space and
        // the line still splits into five.
        App.GameMgr.uid = "has\ttab";
        bed.Reporter.Init();
        var scene = bed.Test.Runtime.Scenes.ActiveScene.Name;
        Assert.Equal(["running", scene, "has tab"], Fields()[..3]);
        Assert.Equal(5, Fields().Length);
        // The fourth field is the time of writing in UTC ticks.
        Assert.InRange(DateTime.UtcNow.Ticks - long.Parse(Fields()[3], CultureInfo.InvariantCulture), 0, TimeSpan.TicksPerMinute);

        bed.Reporter.SetPaused(true);
        // Six seconds is longer than the five-second refresh, which must not turn a paused session
        // back into a running one. A direct TouchSession must not do so either.
        bed.Test.Step(6);
        Assert.Equal("paused", Fields()[0]);
        bed.Reporter.TouchSession();
        Assert.Equal("paused", Fields()[0]);

        // Regaining focus ends the pause and writes the running state at once, without a step.
        bed.Test.Runtime.NotifyFocus(true);
        Assert.Equal("running", Fields()[0]);
        bed.Test.Runtime.NotifyLowMemory();
        Assert.Equal(["running", scene, "has tab"], Fields()[..3]);
        Assert.Equal("lowMemory", Fields()[4]);

        // Replaces the file with a short line of two fields. Seeing five fields again after 5.1
        // seconds proves that the periodic refresh rewrote the file.
        File.WriteAllText(bed.Reporter.SessionPath, "running\tstale");
        bed.Test.Step(5.1);
        Assert.Equal(5, Fields().Length);

        bed.Reporter.MarkQuit();
        // Once quit has been marked, a late refresh must not bring the running state back, or the
        // next start would report an interruption that never happened.
        bed.Reporter.TouchSession();
        Assert.Equal("quit", Fields()[0]);
    }

    [Fact]
    public void A_process_that_quits_normally_leaves_nothing_to_report_and_one_that_dies_running_is_reported()
    {
        // The three beds share this folder and act as three runs of the program one after the
        // other. KeepFolder on the first two keeps the files for the next one.
        var folder = Directory.CreateTempSubdirectory("lanternkit-session-").FullName;
        string leftRunning;
        using (var first = new ReporterBed(folder: folder, mode: CollectorMode.Refuse))
        {
            first.Test.KeepFolder = true;
            first.Reporter.Init();
            // Copied while the first run is still active, because disposing the bed ends the
            // session normally and changes the file.
            leftRunning = File.ReadAllText(first.Reporter.SessionPath);
        }
        using (var second = new ReporterBed(folder: folder, mode: CollectorMode.Refuse))
        {
            second.Test.KeepFolder = true;
            second.Reporter.Init();
            Assert.Empty(second.Reporter.pending);
        }
        // What a killed process leaves: the file as it was while running.
        File.WriteAllText(Path.Combine(folder, "data", SendLogToServer.SessionFileName), leftRunning);
        using var third = new ReporterBed(folder: folder, mode: CollectorMode.Refuse);
        third.Reporter.Init();
        Assert.Contains("[进程中断]", Assert.Single(third.Reporter.pending));
    }

    [Fact]
    public void The_development_host_skips_the_previous_session_check()
    {
        using var bed = new ReporterBed(mode: CollectorMode.Refuse);
        File.WriteAllText(bed.Reporter.SessionPath, "running\tMain");
        // The bed's runtime is replaced by one over the same paths with IsDevelopmentHost set. The
        // session file is still there and would be reported in a normal host, so an empty list
        // shows that the check was skipped.
        bed.Test.Runtime.Dispose();
        var paths = bed.Test.Runtime.Paths;
        using var runtime = new EngineRuntime(new EngineOptions { Paths = paths, IsDevelopmentHost = true }, new LanternKit.Engine.Backends.Headless.HeadlessBackend(), new ManualClock());
        App.Instance.Initialize();
        SendLogToServer.Instance.Init();
        Assert.Empty(SendLogToServer.Instance.pending);
    }

    [Fact]
    public void An_analytics_step_reaches_the_collector_with_the_device_and_the_channel()
    {
        using var bed = new ReporterBed();
        AppConst.ToServerAddr = $"http://127.0.0.1:{bed.Collector!.Port}/log";
        try
        {
            bed.Reporter.SetAnalytics("2");
            bed.Test.StepUntil(() => bed.Collector.Store.Steps.Length == 1, "the step");
        }
        finally
        {
            // Applying default settings replaces the collector address, so later tests do not send
            // their steps to a closed port.
            AppConst.ApplyDeployment(new DeploymentSettings());
        }
        var step = bed.Collector.Store.Steps[0];
        Assert.Equal(AndroidDeviceInfo.Instance.GetDeviceID(), (string?)step["param0"]);
        Assert.Equal("desktop", (string?)step["param1"]);
        Assert.Equal("2", (string?)step["param2"]);
    }

    [Fact]
    public void A_damaged_pending_file_is_drained_through_the_collector_and_an_oversized_one_read_only_at_its_end()
    {
        using var bed = new ReporterBed();
        // The run of x alone fills the byte limit, so a read of only the end of the file starts
        // somewhere inside it. That partial first line is dropped and the three complete lines
        // after it are kept, whether or not they are JSON.
        var garbage = new string('x', SendLogToServer.MaxPendingFileBytes) + "\ncut line\n{\"log\":\"kept\"}\n\u0001\u0002 not json";
        File.WriteAllText(bed.PendingFile, garbage);

        bed.Reporter.Init();
        Assert.Equal(["cut line", "{\"log\":\"kept\"}", "\u0001\u0002 not json"], bed.Reporter.pending);
        bed.Test.StepUntil(() => bed.Reporter.pending.Count == 0, "the queue to drain");
        // The lines that are not JSON are posted and accepted too. If they were refused, they
        // would stay at the head of the list and block the good report behind them.
        Assert.Equal(3, bed.Received);
        Assert.Equal("kept", (string?)bed.Collector!.Store.Reports[1]["log"]);
    }

    [Fact]
    public void Reports_queued_while_a_slow_collector_holds_a_post_all_arrive_in_order()
    {
        using var bed = new ReporterBed();
        // Each answer takes 60 milliseconds, while the loop below sleeps about 40 between two
        // errors. Reports therefore pile up behind the post in flight, which is the case under
        // test.
        bed.Collector!.AnswerDelay = TimeSpan.FromMilliseconds(60);
        bed.Reporter.Init();
        for (var i = 1; i <= 12; i++)
        {
            EngineLog.Error("queued " + i);
            for (var frame = 0; frame < 4; frame++)
            {
                bed.Test.Step(0.033);
                Thread.Sleep(10);
            }
        }
        bed.Test.StepUntil(() => bed.Reporter.pending.Count == 0, "the queue to drain", seconds: 0.033);
        // Only the first line of each log is compared, since the stack follows the message after a
        // line break.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => "queued " + i), bed.Collector.Store.Reports.Select(r => ((string)r["log"]!).Split("\r\n")[0]));
    }
}
