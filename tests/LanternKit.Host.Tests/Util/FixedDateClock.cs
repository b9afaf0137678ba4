using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Util;

/// <summary>Pins the date functions' "now" and local time zone while it is alive.</summary>
public sealed class FixedDateClock : IDisposable
{
    private readonly Func<DateTime> _previousNow = DateClock.UtcNow;
    private readonly Func<TimeZoneInfo> _previousZone = DateClock.LocalZone;

    public FixedDateClock(DateTime utcNow, TimeZoneInfo localZone)
    {
        DateTime now = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        DateClock.UtcNow = () => now;
        DateClock.LocalZone = () => localZone;
    }

    public void Dispose()
    {
        DateClock.UtcNow = _previousNow;
        DateClock.LocalZone = _previousZone;
    }

    public static TimeZoneInfo FixedOffset(TimeSpan offset) =>
        TimeZoneInfo.CreateCustomTimeZone($"Test{offset}", offset, "Test", "Test");

    /// <summary>UTC+1 with summer time (UTC+2) from the last Sunday of March to the last Sunday of October.</summary>
    public static TimeZoneInfo CentralEuropean()
    {
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday);
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday);
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end);
        return TimeZoneInfo.CreateCustomTimeZone("Test/CET", TimeSpan.FromHours(1), "CET", "CET", "CEST", [rule]);
    }
}
