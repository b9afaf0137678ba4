namespace GameLogic;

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
        DateTime utc = DateTime.SpecifyKind(time, DateTimeKind.Utc);
        return DateTime.SpecifyKind(utc + LocalZone().GetUtcOffset(utc), DateTimeKind.Local);
    }

    /// <summary>Same rule as <see cref="DateTime.ToUniversalTime"/>: a value not marked UTC counts as local.</summary>
    internal static DateTime ToUniversal(DateTime time)
    {
        if (time.Kind == DateTimeKind.Utc)
            return time;
        DateTime local = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
        return DateTime.SpecifyKind(local - LocalZone().GetUtcOffset(local), DateTimeKind.Utc);
    }
}
