namespace Zorb.Game;

/// <summary>
/// The server clock read as the calendar tables read it: UTC dates as yyyyMMdd, moments as
/// milliseconds since 1970 built from a date's midnight plus seconds.
/// </summary>
public static class ServerCalendar
{
    const long MsPerDay = 86_400_000L;

    /// <summary>Now, in server milliseconds.</summary>
    public static long Now => NetWork.Timestamp;

    /// <summary>Today's UTC date, yyyyMMdd.</summary>
    public static int Today => ToDate(NetWork.SystemTime);

    /// <summary>A day as the integer yyyyMMdd.</summary>
    public static int ToDate(DateTime day) => day.Year * 10000 + day.Month * 100 + day.Day;

    /// <summary>
    /// Midnight UTC of a yyyyMMdd date in milliseconds, or null when the date is 0 or less or its
    /// year or month is out of range. The day is counted from the first of the month, so a day the
    /// month lacks (29 February of a common year, which a two-year shift can produce) rolls over
    /// into the next month instead of failing.
    /// </summary>
    public static long? Midnight(int yyyymmdd)
    {
        if (yyyymmdd <= 0) return null;
        int y = yyyymmdd / 10000, m = yyyymmdd / 100 % 100, d = yyyymmdd % 100;
        if (y < 1 || y > 9998 || m < 1 || m > 12 || d < 1) return null;
        var first = new DateTime(y, m, 1, 0, 0, 0, DateTimeKind.Utc);
        return (first - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond + (d - 1) * MsPerDay;
    }

    /// <summary>Midnight of a date plus whole seconds, in milliseconds; null as for <see cref="Midnight"/>.</summary>
    public static long? Moment(int yyyymmdd, long seconds) => Midnight(yyyymmdd) + seconds * 1000L;

    /// <summary>A moment in milliseconds as a UTC date-time.</summary>
    public static DateTime ToDateTime(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms);

    /// <summary>The Gregorian leap-year rule, for any year number.</summary>
    public static bool IsLeapYear(int year) => year % 4 == 0 && (year % 100 != 0 || year % 400 == 0);
}
