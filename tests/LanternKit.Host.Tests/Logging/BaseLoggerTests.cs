/*
 * Checks which of the four BaseLogger calls reach the log at each LogLevel, and how
 * Log.ArgumentText joins arguments. Level and debug flag are static, so the level test saves them
 * and puts them back even when an assertion fails.
 */
using LanternKit.Host.Logging;

namespace LanternKit.Host.Tests.Logging;

public class BaseLoggerTests
{
    [Theory]
    [InlineData(LogLevel.All, "info,warning,error,print")]
    [InlineData(LogLevel.Info, "info,warning,error,print")]
    [InlineData(LogLevel.Warn, "warning,error,print")]
    [InlineData(LogLevel.Error, "error,print")]
    [InlineData(LogLevel.Fatal, "print")]
    [InlineData(LogLevel.Off, "print")]
    public void Each_level_writes_only_the_kinds_at_or_above_it(LogLevel level, string expected)
    {
        using var test = new HostTestRuntime();
        var before = (BaseLogger.level, BaseLogger.isDebug);
        try
        {
            // Both debug values must give the same output. LogL's line appears at every level
            // tested, Off included.
            foreach (var debug in new[] { false, true })
            {
                test.Log.Clear();
                BaseLogger.level = level;
                BaseLogger.isDebug = debug;
                BaseLogger.Log("info");
                BaseLogger.LogWarning("warning");
                BaseLogger.LogError("error");
                BaseLogger.LogL("print");
                Assert.Equal(expected, string.Join(",", test.Messages));
            }
        }
        finally
        {
            (BaseLogger.level, BaseLogger.isDebug) = before;
        }
    }

    [Fact]
    public void Formatter_joins_arguments_and_marks_nulls()
    {
        // The separator follows every argument, the last one too; a null array gives one [NULL]
        // with trailing blanks.
        Assert.Equal("a , 1 , [NULL] , ", LanternKit.Host.Logging.Log.ArgumentText(["a", 1, null]));
        Assert.Equal("[NULL]   ", LanternKit.Host.Logging.Log.ArgumentText(null));
    }
}
