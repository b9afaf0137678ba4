namespace LanternKit.Host.Util;

/// <summary>The current time and local time zone that the date functions read; tests replace both.</summary>
internal static class DateClock
{
    internal static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    internal static Func<TimeZoneInfo> LocalZone = static () => TimeZoneInfo.Local;

    internal static DateTime Now => ToLocal(UtcNow());

    /// <summary>Same rule as <see cref="DateTime.ToLocalTime"/>: a value not marked local counts as UTC.</summary>
    internal static DateTime ToLocal(DateTime time)
    {
        if (time.Kind == DateTimeKind.Local)
            return time;
        return Shift(time, LocalZone().GetUtcOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc)), DateTimeKind.Local);
    }

    /// <summary>Same rule as <see cref="DateTime.ToUniversalTime"/>: a value not marked UTC counts as local.</summary>
    internal static DateTime ToUniversal(DateTime time)
    {
        if (time.Kind == DateTimeKind.Utc)
            return time;
        return Shift(time, -LocalZone().GetUtcOffset(DateTime.SpecifyKind(time, DateTimeKind.Unspecified)), DateTimeKind.Utc);
    }

    // Clamped at the ends of the date range, as the framework's own conversions are.
    private static DateTime Shift(DateTime time, TimeSpan offset, DateTimeKind kind) =>
        new(Math.Clamp(time.Ticks + offset.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), kind);
}
