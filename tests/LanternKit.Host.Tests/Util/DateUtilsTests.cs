/*
 * Exercises DateUtils: zodiac signs, calendar indexes, tick conversion, time spans, formatting and
 * comparison. Tests that depend on the present moment or the local zone pin both with
 * FixedDateClock, and tests of logged failures collect the lines with ErrorCapture; both restore
 * global state when disposed, so they must be created before the call under test. The functions do
 * not fail alike: some log and return -1 or null, others let the FormatException out.
 */
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Util;

[InvariantCulture]
public sealed class DateUtilsTests
{
    private static readonly TimeZoneInfo Utc = TimeZoneInfo.Utc;

    /// <summary>
    /// Rows come in pairs around a boundary: 20 April still has the old sign and 21 April the new
    /// one. The sign that starts on 22 December also covers 19 January, so it runs across the turn
    /// of the year.
    /// </summary>
    [Theory]
    [InlineData(4, 20, "白羊座")]
    [InlineData(4, 21, "金牛座")]
    [InlineData(1, 19, "魔羯座")]
    [InlineData(1, 20, "水瓶座")]
    [InlineData(12, 21, "射手座")]
    [InlineData(12, 22, "魔羯座")]
    public void GetZodiac_SwitchesSignOnTheFlagDay(int month, int day, string sign)
    {
        Assert.Equal(sign, DateUtils.getZodiac(month, day));
    }

    [Fact]
    public void GetZodiac_DateForms_UseTheDatesMonthAndDay()
    {
        Assert.Equal("金牛座", DateUtils.getZodiac("2024-04-21"));
        Assert.Equal("白羊座", DateUtils.getZodiac("20/04/2024", "dd/MM/yyyy"));
        // The numeric form takes DateTime ticks, not a Unix time.
        Assert.Equal("白羊座", DateUtils.getZodiac(new DateTime(2024, 4, 20).Ticks));
    }

    [Fact]
    public void GetChineseZodiac_IndexesByYearMod12()
    {
        // 2024 mod 12 is 8, 2020 gives 4 and 2016 gives 0. The calendar year decides, not the
        // lunar new year: 1 January 2016 already has the sign of 2016.
        Assert.Equal("龙", DateUtils.getChineseZodiac("2024-02-10"));
        Assert.Equal("鼠", DateUtils.getChineseZodiac("2020/05/01", "yyyy/MM/dd"));
        Assert.Equal("猴", DateUtils.getChineseZodiac("2016-01-01"));
    }

    /// <summary>
    /// 3725 s is 1 h, 2 min and 5 s. The clock form leaves whole days out, so 90,000 s (25 h) shows
    /// as 01:00:00, and the form with days leaves the seconds out.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05", "0天1小时2分钟")]
    [InlineData(90_000, "01:00:00", "1天1小时0分钟")]
    [InlineData(0, "00:00:00", "0天0小时0分钟")]
    public void GetTimeFormat_AndV2(long seconds, string clock, string withDays)
    {
        Assert.Equal(clock, DateUtils.GetTimeFormat(seconds));
        Assert.Equal(withDays, DateUtils.GetTimeFormatV2(seconds));
    }

    [Theory]
    [InlineData(2024, true)]
    [InlineData(2023, false)]
    [InlineData(1900, false)]
    [InlineData(2000, true)]
    [InlineData(2100, false)]
    [InlineData(2400, true)]
    public void IsLeapYear_FollowsTheGregorianRule(int year, bool leap)
    {
        Assert.Equal(leap, DateUtils.IsLeapYear(year));
    }

    /// <summary>
    /// Week 1 may be shorter than seven days. 2024 starts on a Monday, so day 366 lies 365 days on,
    /// and 365 / 7 = 52 full weeks puts it in week 53.
    /// </summary>
    [Theory]
    [InlineData("2024-01-01", 1)] // a Monday
    [InlineData("2024-01-07", 1)]
    [InlineData("2024-01-08", 2)]
    [InlineData("2023-01-01", 1)] // a Sunday: week 1 is this single day
    [InlineData("2023-01-02", 2)]
    [InlineData("2024-12-31", 53)]
    public void GetWeekOfYear_WeekOneHoldsJanuaryFirstAndWeeksStartMonday(string date, int week)
    {
        Assert.Equal(week, DateUtils.GetWeekOfYear(date));
        Assert.Equal(week, DateUtils.GetDateIndex(date, "WeekOfYear"));
    }

    /// <summary>
    /// Day 64 is 31 + 28 + 5. Sunday counts as 0, as in the DayOfWeek enum, and a kind outside the
    /// known ones, null included, gives -1.
    /// </summary>
    [Theory]
    [InlineData("DayOfMonth", 5)]
    [InlineData("DayOfWeek", 0)] // 2023-03-05 is a Sunday
    [InlineData("DayOfYear", 64)]
    [InlineData("Month", -1)]
    [InlineData(null, -1)]
    public void GetDateIndex_ByKind(string? kind, int index)
    {
        Assert.Equal(index, DateUtils.GetDateIndex("2023-03-05", kind));
    }

    /// <summary>
    /// The result is not a running week number: it is 0 before the day called first and 1 from that
    /// day on. With first = 9, the 8th gives 0 and the 9th gives 1; 15 January 2024 lies in the
    /// third week and still gives 1.
    /// </summary>
    [Theory]
    [InlineData("2024-01-15", 1)] // month starts on Monday: first = 0
    [InlineData("2023-10-08", 0)] // month starts on Sunday: first = 9
    [InlineData("2023-10-09", 1)]
    [InlineData("2024-10-06", 0)] // month starts on Tuesday: first = 7
    [InlineData("2024-10-07", 1)]
    [InlineData("2024-10-01", 0)]
    public void GetWeekOfMonth_ComparesDayAgainstFirstWeekdayRule(string date, int result)
    {
        Assert.Equal(result, DateUtils.GetWeekOfMonth(date));
    }

    [Fact]
    public void String2Millis_AndMillis2String_RoundTrip()
    {
        // The functions named for milliseconds work in ticks of 100 ns, so the value must come
        // from Ticks.
        long ticks = new DateTime(2024, 3, 5, 14, 7, 9).Ticks;

        Assert.Equal(ticks, DateUtils.String2Millis("2024-03-05 14:07:09"));
        Assert.Equal(ticks, DateUtils.String2Millis("05.03.2024 14:07:09", "dd.MM.yyyy HH:mm:ss"));
        // An empty or null format falls back to the "yyyy-MM-dd HH:mm:ss" pattern.
        Assert.Equal("2024-03-05 14:07:09", DateUtils.Millis2String(ticks, ""));
        Assert.Equal("2024-03-05 14:07:09", DateUtils.Millis2String(ticks, null));
        Assert.Equal("05/03", DateUtils.Millis2String(ticks, "dd/MM"));
    }

    /// <summary>
    /// The default pattern has to match exactly: slashes, or a date without a time, fail just as
    /// null does.
    /// </summary>
    [Theory]
    [InlineData("2024/03/05 14:07:09")]
    [InlineData("2024-03-05")]
    [InlineData(null)]
    public void String2Millis_Failure_LogsAndReturnsMinusOne(string? text)
    {
        using var errors = new ErrorCapture();

        Assert.Equal(-1, DateUtils.String2Millis(text));
        Assert.Single(errors.Lines);
        Assert.False(string.IsNullOrEmpty(errors.Lines[0]));
    }

    /// <summary>
    /// Date and time texts follow the invariant culture, month first. DayOfYear is 31 + 29 + 5 = 65
    /// in a leap year, and DayOfWeek is a name here where GetDateIndex gives a number.
    /// </summary>
    [Theory]
    [InlineData("Year", "2024")]
    [InlineData("Month", "3")]
    [InlineData("Hour", "14")]
    [InlineData("Minute", "7")]
    [InlineData("Second", "9")]
    [InlineData("Millisecond", "123")]
    [InlineData("DayOfYear", "65")]
    [InlineData("Ticks", "638452444291230000")]
    [InlineData("Date", "03/05/2024 00:00:00")]
    [InlineData("TimeOfDay", "14:07:09.1230000")]
    [InlineData("LongDate", "Tuesday, 05 March 2024")]
    [InlineData("ShortTime", "14:07")]
    [InlineData("DayOfWeek", "Tuesday")]
    public void GetDateInfo_OfAParsedDate(string kind, string expected)
    {
        Assert.Equal(expected, DateUtils.GetDateInfo(kind, "2024-03-05 14:07:09.123", isUtc: false));
    }

    /// <summary>
    /// Kinds are case-sensitive: "year" is unknown although "Year" works. An unknown kind gives
    /// null without an exception.
    /// </summary>
    [Theory]
    [InlineData("Weekday")]
    [InlineData("year")]
    [InlineData("")]
    [InlineData(null)]
    public void GetDateInfo_UnknownKind_IsNull(string? kind)
    {
        Assert.Null(DateUtils.GetDateInfo(kind, null, isUtc: true));
    }

    [Fact]
    public void GetDateInfo_ReadsNowInUtcOrLocalTime()
    {
        // 330 minutes is UTC+5:30, so 22:45 on 1 June in UTC is 04:15 on 2 June locally. The day,
        // hour and minute all differ, which shows for each kind which of the two times was read.
        using var clock = new FixedDateClock(new DateTime(2024, 6, 1, 22, 45, 0), FixedDateClock.FixedOffset(TimeSpan.FromMinutes(330)));

        Assert.Equal("22", DateUtils.GetDateInfo("Hour", null, isUtc: true));
        Assert.Equal("153", DateUtils.GetDateInfo("DayOfYear", "", isUtc: true));
        Assert.Equal("154", DateUtils.GetDateInfo("DayOfYear", "", isUtc: false));
        Assert.Equal("4", DateUtils.GetDateInfo("Hour", null, isUtc: false));
        Assert.Equal("15", DateUtils.GetDateInfo("Minute", "", isUtc: false));
        Assert.Equal("Sunday", DateUtils.GetDateInfo("DayOfWeek", null, isUtc: false));
    }

    /// <summary>
    /// The zone is one hour ahead in January and two in July, so 10:00 local is 09:00 or 08:00 UTC,
    /// and 10:00 UTC is 11:00 or 12:00 local. The last row would run past DateTime.MaxValue and
    /// stops there.
    /// </summary>
    [Theory]
    [InlineData("UniversalTime", "2024-01-01 10:00:00", "01/01/2024 09:00:00")]
    [InlineData("UniversalTime", "2024-07-01 10:00:00", "07/01/2024 08:00:00")]
    [InlineData("LocalTime", "2024-01-01 10:00:00", "01/01/2024 11:00:00")]
    [InlineData("LocalTime", "2024-07-01 10:00:00", "07/01/2024 12:00:00")]
    [InlineData("LocalTime", "9999-12-31 23:30:00", "12/31/9999 23:59:59")] // clamped at the end of the range
    public void GetDateInfo_UniversalAndLocalTime_ConvertWithTheLocalZone(string kind, string time, string expected)
    {
        using var clock = new FixedDateClock(new DateTime(2024, 1, 1), FixedDateClock.CentralEuropean());

        // A date without a zone counts as local for the UTC form and as UTC for the local form.
        Assert.Equal(expected, DateUtils.GetDateInfo(kind, time, false));
    }

    /// <summary>
    /// Halves go to the even second: 0.5 drops to 0 and 1.5 rises to 2.
    /// </summary>
    [Theory]
    [InlineData(0.4, 1_704_067_200)]
    [InlineData(0.5, 1_704_067_200)] // tie: rounds to the even second
    [InlineData(1.5, 1_704_067_202)]
    [InlineData(0.6, 1_704_067_201)]
    public void GetTimeIntInfo_BothEmptyInUtc_IsUnixTimeRoundedHalfToEven(double fraction, long unixSeconds)
    {
        var now = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(fraction);
        // The offset of -7 hours would shift the result by 25,200 s if the UTC form used the local
        // zone.
        using var clock = new FixedDateClock(now, FixedDateClock.FixedOffset(TimeSpan.FromHours(-7)));

        Assert.Equal(unixSeconds, DateUtils.GetTimeIntInfo(null, null, "TotalSeconds", true));
        // The double form keeps the fraction that the integer form rounds away.
        Assert.Equal(1_704_067_200 + fraction, DateUtils.GetTimeDoubleInfo(null, "", "TotalSeconds", true), 6);
    }

    [Fact]
    public void GetTimeIntInfo_LocalForm_CountsFromLocalMidnight1970()
    {
        using var clock = new FixedDateClock(new DateTime(2024, 1, 1), FixedDateClock.FixedOffset(TimeSpan.FromHours(1)));

        // Local time is 01:00, and the count starts at midnight 1970 on the same local clock, so
        // the result exceeds the Unix time by the offset of 3600 s.
        Assert.Equal(1_704_067_200 + 3600, DateUtils.GetTimeIntInfo(null, null, "TotalSeconds", false));
    }

    /// <summary>
    /// The span is 1 day, 3:04:05.006. Plain kinds return one component (Hours is 3), while Total
    /// kinds return the whole span in that unit, rounded: 24 + 3 = 27 hours, and 27 * 60 + 4 = 1624
    /// minutes.
    /// </summary>
    [Theory]
    [InlineData("Days", 1)]
    [InlineData("Hours", 3)]
    [InlineData("Minutes", 4)]
    [InlineData("Seconds", 5)]
    [InlineData("Milliseconds", 6)]
    [InlineData("Weeks", 6)] // anything unknown: the milliseconds component
    [InlineData("TotalDays", 1)]
    [InlineData("TotalHours", 27)]
    [InlineData("TotalMinutes", 1624)]
    [InlineData("TotalSeconds", 97_445)]
    [InlineData("TotalMilliseconds", 97_445_006)]
    [InlineData("Ticks", 974_450_060_000)]
    public void GetTimeIntInfo_SpanKinds_InEitherOrder(string spanType, long expected)
    {
        const string later = "2024-01-02 03:04:05.006";
        const string earlier = "2024-01-01 00:00:00";

        Assert.Equal(expected, DateUtils.GetTimeIntInfo(later, earlier, spanType, false));
        // Swapping the dates gives the same positive number, so the span is taken without its
        // sign.
        Assert.Equal(expected, DateUtils.GetTimeIntInfo(earlier, later, spanType, true));
    }

    [Fact]
    public void GetTimeDoubleInfo_LeavesTotalsUnrounded()
    {
        double hours = DateUtils.GetTimeDoubleInfo("2024-01-02 03:04:05.006", "2024-01-01", "TotalHours", false);

        Assert.Equal(27 + 4 / 60.0 + 5.006 / 3600, hours, 9);
        // A component stays whole even in the double form; just the Total kinds carry a fraction.
        Assert.Equal(4, DateUtils.GetTimeDoubleInfo("2024-01-02 03:04:05.006", "2024-01-01", "Minutes", false));
    }

    [Fact]
    public void DateTimeFormat_FormatsTicksOrTextOrNow()
    {
        using var clock = new FixedDateClock(new DateTime(2024, 6, 1, 22, 45, 0), FixedDateClock.FixedOffset(TimeSpan.FromHours(3)));

        Assert.Equal("Day 2024-03-05", DateUtils.DateTimeFormat(new DateTime(2024, 3, 5).Ticks, "Day {0:yyyy-MM-dd}"));
        // Ticks of -1 stand for now in local time, as does an empty text: 22:45 plus 3 hours is
        // 01:45 on the 2nd.
        Assert.Equal("02 01:45", DateUtils.DateTimeFormat(-1, "{0:dd HH:mm}"));
        Assert.Equal("05", DateUtils.DateTimeFormat("2024-03-05", "{0:dd}"));
        Assert.Equal("02 01:45", DateUtils.DateTimeFormat("", "{0:dd HH:mm}"));
    }

    [Fact]
    public void DateTimeFormat_Failures_LogAndReturnNull()
    {
        using var errors = new ErrorCapture();

        // Zero ticks is a valid date, so this call fails on the format alone, which asks for a
        // second argument. The next fails because the ticks exceed DateTime's range, and the third
        // on parsing.
        Assert.Null(DateUtils.DateTimeFormat(0, "{1}"));
        Assert.Null(DateUtils.DateTimeFormat(long.MaxValue, "{0}"));
        Assert.Null(DateUtils.DateTimeFormat("not a date", "{0}"));
        Assert.Equal(3, errors.Lines.Count);
    }

    [Theory]
    [InlineData("2024-01-01", "2024-01-02", -1)]
    [InlineData("2024-01-02", "2024-01-02 00:00:00", 0)]
    [InlineData("2024-01-03", "2024-01-02", 1)]
    [InlineData("", "2024-06-01", 1)] // now is later
    [InlineData(null, "2024-06-03", -1)]
    [InlineData("2024-01-03", "", -1)]
    [InlineData("2024-01-03", null, -1)]
    public void DateTimeCompareTo_ComparesWithNowForAnEmptyFirstDate(string? first, string? second, int result)
    {
        // Now is noon on 2 June, between the dates of the rows that use it, and the UTC zone keeps
        // the local time equal to it.
        using var clock = new FixedDateClock(new DateTime(2024, 6, 2, 12, 0, 0), Utc);

        Assert.Equal(result, DateUtils.DateTimeCompareTo(first, second));
    }

    /// <summary>
    /// The failure value -1 is also the answer for an earlier first date, so only the logged line
    /// tells the two apart.
    /// </summary>
    [Fact]
    public void DateTimeCompareTo_UnparsableDate_LogsAndReturnsMinusOne()
    {
        using var errors = new ErrorCapture();

        Assert.Equal(-1, DateUtils.DateTimeCompareTo("2024-01-03", "tomorrow"));
        Assert.Equal(-1, DateUtils.DateTimeCompareTo("yesterday", "2024-01-01"));
        Assert.Equal(2, errors.Lines.Count);
    }

    [Theory]
    [InlineData(1_704_067_200, "2024-01-01 01:00:00")] // winter: UTC+1
    [InlineData(1_719_792_000, "2024-07-01 02:00:00")] // summer: UTC+2
    [InlineData(0, "1970-01-01 01:00:00")]
    public void GetDateTime_UsesTheLocalOffsetOfTheStampItself(long timeStamp, string local)
    {
        // The clock stands in winter, yet the July stamp gets UTC+2: the offset is looked up for
        // the stamp and not for now.
        using var clock = new FixedDateClock(new DateTime(2024, 1, 1), FixedDateClock.CentralEuropean());

        Assert.Equal(local, DateUtils.GetDateTime(timeStamp));
    }

    /// <summary>
    /// Unlike the formatting and comparing functions, these neither log nor return a fallback
    /// value.
    /// </summary>
    [Fact]
    public void ParseErrors_OfTheOtherFunctions_ReachTheCaller()
    {
        Assert.Throws<FormatException>(() => DateUtils.GetWeekOfYear("someday"));
        Assert.Throws<FormatException>(() => DateUtils.GetDateInfo("Year", "someday", false));
        Assert.Throws<FormatException>(() => DateUtils.GetTimeIntInfo("someday", null, "Days", true));
    }
}
