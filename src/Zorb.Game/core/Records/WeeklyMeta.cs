using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// A weekly contest period: 14 days from 16:00 of the server clock, numbered from the global
/// settings' first period. Computed on every call, never read from a table.
/// </summary>
public sealed class WeeklyMeta
{
    public const long PeriodSeconds = 1_209_600;

    public int WeekID;
    public int StartDay;
    public long StartTime = 57_600;
    public long ContinuedTime = PeriodSeconds;

    /// <summary>The calendar the periods count from: the first period's day and start, and its id.</summary>
    internal readonly record struct Calendar(int WeekStartData, long WeekStartTime, int WeekNum)
    {
        public DateTime StartDate => DayOf(WeekStartData);
        public DateTime Base => StartDate.AddSeconds(WeekStartTime);
    }

    static Calendar Current
    {
        get
        {
            var c = ConfigMeta.Global;
            return new Calendar(c.WeekStartData, c.WeekStartTime, c.WeekNum);
        }
    }

    /// <summary>The period's start: 00:00 UTC of its day plus its start seconds.</summary>
    public DateTime Start => DayOf(StartDay).AddSeconds(StartTime);

    /// <summary>The period's end: its start plus its length.</summary>
    public DateTime End => Start.AddSeconds(ContinuedTime);

    /// <summary><see cref="Start"/> in milliseconds since 1970-01-01 UTC.</summary>
    public long StartMs => (long)(Start - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary><see cref="End"/> in milliseconds since 1970-01-01 UTC.</summary>
    public long EndMs => (long)(End - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Milliseconds from the server clock to the end of this period.</summary>
    public long GetMissionTimeRemaining() => GetMissionTimeRemaining(NetWork.SystemTime);

    internal long GetMissionTimeRemaining(DateTime now)
    {
        var end = DayOf(StartDay).AddSeconds(StartTime + ContinuedTime);
        return (long)(end - now).TotalMilliseconds;
    }

    /// <summary>The period with this id, or null below the first id.</summary>
    public static WeeklyMeta? GetMeta(int ID) => GetMeta(ID, Current);

    /// <summary>The period that holds the server clock; never null.</summary>
    public static WeeklyMeta GetMeta() => GetMeta(Current, NetWork.SystemTime);

    /// <summary>The period that held the server clock 30 days ago, or null before the first period started.</summary>
    public static WeeklyMeta? GetLastMonthMeta() => GetLastMonthMeta(Current, NetWork.SystemTime);

    /// <summary>The week number shown to players: 1 to 17.</summary>
    public static string FormatWeekID(string weekID)
    {
        int n = int.Parse(weekID, NumberStyles.Integer, CultureInfo.InvariantCulture) % 17;
        return n == 0 ? "17" : n.ToString(CultureInfo.InvariantCulture);
    }

    internal static WeeklyMeta? GetMeta(int id, Calendar c)
    {
        int offset = id - c.WeekNum;
        if (offset < 0) return null;
        var day = c.StartDate.AddSeconds(offset * (int)PeriodSeconds);
        return new WeeklyMeta
        {
            WeekID = id,
            StartDay = int.Parse(day.ToString("yyyyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        };
    }

    internal static WeeklyMeta GetMeta(Calendar c, DateTime now)
    {
        int days = (int)Math.Abs((now - c.Base).TotalDays);
        return GetMeta(c.WeekNum + days / 14, c)!;
    }

    internal static WeeklyMeta? GetLastMonthMeta(Calendar c, DateTime now)
    {
        var t = now.AddDays(-30);
        if (t < c.Base) return null;
        int days = (int)(t - c.Base).TotalDays;
        return GetMeta(c.WeekNum + days / 14, c);
    }

    /// <summary>A yyyyMMdd day at 00:00; a damaged settings value reads as 1970-01-01 rather than taking a screen down.</summary>
    static DateTime DayOf(int yyyymmdd)
    {
        int y = yyyymmdd / 10000, m = yyyymmdd % 10000 / 100, d = yyyymmdd % 100;
        if (y is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m))
        {
            Debug.LogOnce("WeeklyMeta.DayOf", $"weekly calendar: {yyyymmdd} is not a yyyyMMdd day");
            return DateTime.UnixEpoch;
        }
        return new DateTime(y, m, d, 0, 0, 0, DateTimeKind.Utc);
    }
}
