/*
 * Covers when log lines reach the file, what happens to an older log when a sink opens, and how
 * repeated lines are folded. The first two tests drive a FileLogSink directly on a file in the
 * test runtime's folder. The third goes through the static EngineLog with a component that fails
 * in each Update, and reads the result from the runtime's captured lines.
 */
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Tests;

public class LogTests
{
    [Fact]
    public void Every_line_is_in_the_file_as_soon_as_it_is_logged()
    {
        using var test = new TestRuntime();
        var log = Path.Combine(test.Folder, "run.log");
        using var sink = new FileLogSink(log);
        sink.Write(new LogEntry(LogType.Info, "first", "", DateTime.Now));
        sink.Write(new LogEntry(LogType.Error, "second", "at somewhere", DateTime.Now));
        // Read as another process would, while the sink still holds the file open and unflushed.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        // Splitting on '\n' alone means a carriage return left at a line's end would fail the
        // EndsWith checks below.
        var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Collection(lines,
            l => Assert.EndsWith(" I first", l),
            l => Assert.EndsWith(" E second", l),
            l => Assert.Equal("at somewhere", l));
    }

    [Theory]
    [InlineData("the crashed run\n", "", "the crashed run\n")] // an empty last log keeps the one before
    [InlineData("older\n", "last run\n", "last run\n")]
    [InlineData(null, "last run\n", "last run\n")]
    [InlineData(null, null, null)]
    public void Starting_keeps_the_last_non_empty_log_as_prev(string? prev, string? last, string? expectedPrev)
    {
        using var test = new TestRuntime();
        var log = Path.Combine(test.Folder, "run.log");
        var previous = Path.Combine(test.Folder, "run-prev.log");
        if (prev is not null) File.WriteAllText(previous, prev);
        if (last is not null) File.WriteAllText(log, last);
        // Opening the sink is enough to move the old log aside and start an empty one, so nothing
        // is written here.
        using (new FileLogSink(log))
        {
        }
        // A null expectation means that no previous log may exist, as when there was no log to
        // begin with.
        Assert.Equal(expectedPrev, File.Exists(previous) ? File.ReadAllText(previous) : null);
        Assert.Equal("", File.ReadAllText(log));
    }

    [Fact]
    public void A_line_repeated_every_frame_is_written_once_with_its_count_each_second()
    {
        using var test = new TestRuntime();
        // Drops whatever start-up logged, so the list compared below starts with the component's
        // message.
        test.Log.Clear();
        new SceneObject("Failing").AddComponent<FailsEveryFrame>();
        // 60 updates log the same text 60 times: one line is written and 59 are counted.
        test.Step(seconds: 1.0 / 60, frames: 60);
        EngineLog.Warning("something else");
        EngineLog.Warning("something else");
        // A different line brings out the pending count first, so "repeated 1 times" stands before
        // "done".
        EngineLog.Info("done");
        Assert.Equal(
            [FailsEveryFrame.Message, "… repeated 59 times", "something else", "… repeated 1 times", "done"],
            test.Messages);
        Assert.Equal(LogType.Error, test.Lines.ElementAt(1).Type); // the count has the kind of the line it counts
    }

    private sealed class FailsEveryFrame : Component
    {
        public const string Message = "the same failure";

        protected internal override void Update() => EngineLog.Error(Message);
    }
}
