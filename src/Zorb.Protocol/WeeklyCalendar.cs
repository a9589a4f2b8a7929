namespace Zorb.Protocol;

/// <summary>
/// The weekly contest's calendar from the settings row: two-week periods numbered from
/// <see cref="WeekNum"/>, the first on <see cref="WeekStartData"/>; each starts at 16:00 UTC of its day.
/// The client's periods and the server's contest mails count with this one rule.
/// </summary>
public readonly record struct WeeklyCalendar(int WeekStartData, long WeekStartTime, int WeekNum)
{
    public const long PeriodSeconds = 1_209_600;
    /// <summary>Seconds after midnight UTC of its day at which every period starts.</summary>
    public const long StartSeconds = 57_600;
    const int PeriodDays = 14;

    public DateTime StartDate => DayOf(WeekStartData) ?? DateTime.UnixEpoch;
    /// <summary>The moment the period ids count from.</summary>
    public DateTime Base => StartDate.AddSeconds(WeekStartTime);

    /// <summary>The first day (yyyyMMdd) of period <paramref name="id"/>, or null below the first id.</summary>
    public int? StartDay(int id)
    {
        int offset = id - WeekNum;
        if (offset < 0) return null;
        var day = StartDate.AddDays((double)offset * PeriodDays);
        return day.Year * 10000 + day.Month * 100 + day.Day;
    }

    /// <summary>The period that holds <paramref name="now"/>; before the first start, the distance counts as after it.</summary>
    public int IdAt(DateTime now) => WeekNum + (int)Math.Abs((now - Base).TotalDays) / PeriodDays;

    /// <summary>The period that holds a moment in milliseconds since 1970.</summary>
    public int IdAt(long nowMs) => IdAt(DateTime.UnixEpoch.AddMilliseconds(nowMs));

    /// <summary>Period <paramref name="id"/>'s start and end in milliseconds since 1970; null below the first id.</summary>
    public (long start, long end)? Span(int id)
    {
        if (StartDay(id) is not { } day || DayOf(day) is not { } date) return null;
        long start = (long)(date - DateTime.UnixEpoch).TotalMilliseconds + StartSeconds * 1000;
        return (start, start + PeriodSeconds * 1000);
    }

    /// <summary>A yyyyMMdd day at 00:00 UTC, or null when it names no day.</summary>
    public static DateTime? DayOf(int yyyymmdd)
    {
        int y = yyyymmdd / 10000, m = yyyymmdd % 10000 / 100, d = yyyymmdd % 100;
        if (y is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return null;
        return new DateTime(y, m, d, 0, 0, 0, DateTimeKind.Utc);
    }
}
