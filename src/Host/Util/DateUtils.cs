using System.Globalization;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Util;

/// <summary>Date and time functions for the scripts: parsing, printing, spans, calendar indexes and zodiac signs.</summary>
/// <remarks>Texts are parsed and printed with the current culture; ticks count 100 ns from 0001-01-01.</remarks>
public static class DateUtils
{
    public const string DEFAULT_PATTERN = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Chinese zodiac animals, indexed by year mod 12.</summary>
    public static readonly IReadOnlyList<string> CHINESE_ZODIAC =
        ["猴", "鸡", "狗", "猪", "鼠", "牛", "虎", "兔", "龙", "蛇", "马", "羊"];

    /// <summary>Western zodiac signs, the one beginning in January first.</summary>
    public static readonly IReadOnlyList<string> ZODIAC =
        ["水瓶座", "双鱼座", "白羊座", "金牛座", "双子座", "巨蟹座", "狮子座", "处女座", "天秤座", "天蝎座", "射手座", "魔羯座"];

    /// <summary>For each month, the day on which the next sign of <see cref="ZODIAC"/> begins.</summary>
    public static readonly IReadOnlyList<int> ZODIAC_FLAGS = [20, 19, 21, 21, 21, 22, 23, 23, 23, 24, 23, 22];

    private static readonly GregorianCalendar s_Calendar = new();

    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    public static string Millis2String(long ticks, string? format) =>
        new DateTime(ticks).ToString(string.IsNullOrEmpty(format) ? DEFAULT_PATTERN : format, Culture);

    public static long String2Millis(string? text) => String2Millis(text, DEFAULT_PATTERN);

    /// <summary>Ticks of <paramref name="text"/> parsed exactly with <paramref name="pattern"/>, or −1 (logged) when it does not parse.</summary>
    public static long String2Millis(string? text, string? pattern)
    {
        try
        {
            return DateTime.ParseExact(text!, pattern!, Culture).Ticks;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            BaseLogger.LogError(e.Message);
            return -1;
        }
    }

    /// <summary>One property of the parsed date (or of now) as text; null for an unknown <paramref name="timeType"/>.</summary>
    public static string? GetDateInfo(string? timeType, string? time, bool isUtc)
    {
        DateTime date = ParseOr(time, isUtc ? DateClock.UtcNow() : DateClock.Now);
        return timeType switch
        {
            "Year" => date.Year.ToString(Culture),
            "Month" => date.Month.ToString(Culture),
            "Hour" => date.Hour.ToString(Culture),
            "Minute" => date.Minute.ToString(Culture),
            "Second" => date.Second.ToString(Culture),
            "Millisecond" => date.Millisecond.ToString(Culture),
            "DayOfYear" => date.DayOfYear.ToString(Culture),
            "Ticks" => date.Ticks.ToString(Culture),
            "Date" => date.Date.ToString(Culture),
            "TimeOfDay" => date.TimeOfDay.ToString(),
            "LongDate" => date.ToString("D", Culture),
            "ShortTime" => date.ToString("t", Culture),
            "UniversalTime" => DateClock.ToUniversal(date).ToString(Culture),
            "LocalTime" => DateClock.ToLocal(date).ToString(Culture),
            "DayOfWeek" => date.DayOfWeek.ToString(),
            _ => null,
        };
    }

    /// <summary>The date of <paramref name="ticks"/> (now when −1) put into the composite <paramref name="format"/>; null (logged) on failure.</summary>
    public static string? DateTimeFormat(long ticks, string? format) =>
        FormatOrLog(() => ticks == -1 ? DateClock.Now : new DateTime(ticks), format);

    /// <summary>The parsed <paramref name="time"/> (now when empty) put into the composite <paramref name="format"/>; null (logged) on failure.</summary>
    public static string? DateTimeFormat(string? time, string? format) =>
        FormatOrLog(() => ParseOr(time, DateClock.Now), format);

    /// <summary>−1, 0 or 1 as <paramref name="dateTime1"/> (now when empty) is before, equal to or after <paramref name="dateTime2"/>; −1 when the second is empty or either does not parse.</summary>
    public static int DateTimeCompareTo(string? dateTime1, string? dateTime2)
    {
        if (string.IsNullOrEmpty(dateTime2))
            return -1;
        try
        {
            return ParseOr(dateTime1, DateClock.Now).CompareTo(DateTime.Parse(dateTime2, Culture));
        }
        catch (FormatException e)
        {
            BaseLogger.LogError(e.Message);
            return -1;
        }
    }

    /// <summary>The span between two dates as a whole number of the <paramref name="spanType"/> unit; totals are rounded half to even.</summary>
    /// <remarks>With both dates empty and <paramref name="isUtc"/> set, "TotalSeconds" is the current Unix time.</remarks>
    public static long GetTimeIntInfo(string? beginTime, string? endTime, string? spanType, bool isUtc)
    {
        TimeSpan span = GetSpan(beginTime, endTime, isUtc);
        return GetTotal(span, spanType) is double total ? (long)Math.Round(total) : GetComponent(span, spanType);
    }

    /// <summary>The span of <see cref="GetTimeIntInfo"/> with its totals left unrounded.</summary>
    public static double GetTimeDoubleInfo(string? beginTime, string? endTime, string? spanType, bool isUtc)
    {
        TimeSpan span = GetSpan(beginTime, endTime, isUtc);
        return GetTotal(span, spanType) ?? GetComponent(span, spanType);
    }

    public static bool IsLeapYear(int year) => (year % 4 == 0 && year % 100 != 0) || year % 400 == 0;

    /// <summary>Week of the year; week 1 holds 1 January and weeks begin on Monday.</summary>
    public static int GetWeekOfYear(string time) => WeekOfYear(Parse(time));

    /// <summary>Kept for the scripts that call it: 1 or 0 by a rule on the month's first weekday, not a week number.</summary>
    public static int GetWeekOfMonth(string time)
    {
        DateTime date = Parse(time);
        DayOfWeek firstWeekday = new DateTime(date.Year, date.Month, 1).DayOfWeek;
        int first = firstWeekday == DayOfWeek.Monday ? 0 : 9 - (int)firstWeekday;
        int day = date.Day;
        return day + (day - first) / 7 >= first ? 1 : 0;
    }

    /// <summary>"DayOfMonth", "DayOfWeek" (0 = Sunday), "DayOfYear" or "WeekOfYear" of the parsed date; −1 for another kind.</summary>
    public static int GetDateIndex(string time, string? kind)
    {
        DateTime date = Parse(time);
        return kind switch
        {
            "DayOfMonth" => date.Day,
            "DayOfWeek" => (int)date.DayOfWeek,
            "DayOfYear" => date.DayOfYear,
            "WeekOfYear" => WeekOfYear(date),
            _ => -1,
        };
    }

    public static string getChineseZodiac(string time) => ChineseZodiacOf(Parse(time));

    public static string getChineseZodiac(string time, string pattern) =>
        ChineseZodiacOf(DateTime.ParseExact(time, pattern, Culture));

    /// <summary>The western zodiac sign of a month (1–12) and day.</summary>
    public static string getZodiac(int month, int day) =>
        day >= ZODIAC_FLAGS[month - 1] ? ZODIAC[month - 1] : ZODIAC[(month + 10) % 12];

    public static string getZodiac(long ticks) => ZodiacOf(new DateTime(ticks));

    public static string getZodiac(string time) => ZodiacOf(Parse(time));

    public static string getZodiac(string time, string pattern) => ZodiacOf(DateTime.ParseExact(time, pattern, Culture));

    /// <summary>"hh:mm:ss" of a number of seconds; whole days are dropped.</summary>
    public static string GetTimeFormat(long seconds)
    {
        TimeSpan span = TimeSpan.FromSeconds(seconds);
        return string.Format(Culture, "{0:d2}:{1:d2}:{2:d2}", span.Hours, span.Minutes, span.Seconds);
    }

    /// <summary>Days, hours and minutes of a number of seconds, as "{0}天{1}小时{2}分钟".</summary>
    public static string GetTimeFormatV2(long seconds)
    {
        TimeSpan span = TimeSpan.FromSeconds(seconds);
        return string.Format(Culture, "{0}天{1}小时{2}分钟", span.Days, span.Hours, span.Minutes);
    }

    /// <summary>The local date and time of a Unix time stamp in seconds, printed with <see cref="DEFAULT_PATTERN"/>.</summary>
    /// <remarks>Converted at the stamp's own instant, so the local offset in force then (summer time included) applies.</remarks>
    public static string GetDateTime(long timeStamp) =>
        DateClock.ToLocal(DateTime.UnixEpoch.AddSeconds(timeStamp)).ToString(DEFAULT_PATTERN, Culture);

    private static DateTime Parse(string time) => DateTime.Parse(time, Culture);

    private static DateTime ParseOr(string? time, DateTime whenEmpty) =>
        string.IsNullOrEmpty(time) ? whenEmpty : Parse(time);

    private static string? FormatOrLog(Func<DateTime> date, string? format)
    {
        try
        {
            return string.Format(Culture, format!, date());
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            BaseLogger.LogError(e.Message);
            return null;
        }
    }

    private static TimeSpan GetSpan(string? beginTime, string? endTime, bool isUtc)
    {
        DateTime begin = ParseOr(beginTime, isUtc ? DateClock.UtcNow() : DateClock.Now);
        DateTime end = ParseOr(endTime, new DateTime(1970, 1, 1, 0, 0, 0, isUtc ? DateTimeKind.Utc : DateTimeKind.Local));
        return (begin - end).Duration();
    }

    private static double? GetTotal(TimeSpan span, string? spanType) => spanType switch
    {
        "TotalDays" => span.TotalDays,
        "TotalHours" => span.TotalHours,
        "TotalMinutes" => span.TotalMinutes,
        "TotalSeconds" => span.TotalSeconds,
        "TotalMilliseconds" => span.TotalMilliseconds,
        _ => null,
    };

    private static long GetComponent(TimeSpan span, string? spanType) => spanType switch
    {
        "Ticks" => span.Ticks,
        "Days" => span.Days,
        "Hours" => span.Hours,
        "Minutes" => span.Minutes,
        "Seconds" => span.Seconds,
        _ => span.Milliseconds,
    };

    private static int WeekOfYear(DateTime date) =>
        s_Calendar.GetWeekOfYear(date, CalendarWeekRule.FirstDay, DayOfWeek.Monday);

    private static string ChineseZodiacOf(DateTime date) => CHINESE_ZODIAC[date.Year % 12];

    private static string ZodiacOf(DateTime date) => getZodiac(date.Month, date.Day);
}
