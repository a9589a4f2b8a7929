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

    /// <summary>The calendar of the settings row, shared with the server.</summary>
    static WeeklyCalendar Current
    {
        get
        {
            var c = ConfigMeta.Global;
            if (WeeklyCalendar.DayOf(c.WeekStartData) is null)
                Debug.LogOnce("WeeklyMeta.DayOf", $"weekly calendar: {c.WeekStartData} is not a yyyyMMdd day");
            return new WeeklyCalendar(c.WeekStartData, c.WeekStartTime, c.WeekNum);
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

    /// <summary>The week number shown to players: 1 to 17; empty for an id that is not a number, which names no pictures.</summary>
    public static string FormatWeekID(string weekID)
    {
        if (!int.TryParse(weekID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return "";
        int n = id % 17;
        return n == 0 ? "17" : n.ToString(CultureInfo.InvariantCulture);
    }

    internal static WeeklyMeta? GetMeta(int id, WeeklyCalendar c) =>
        c.StartDay(id) is { } day ? new WeeklyMeta { WeekID = id, StartDay = day } : null;

    internal static WeeklyMeta GetMeta(WeeklyCalendar c, DateTime now) => GetMeta(c.IdAt(now), c)!;

    internal static WeeklyMeta? GetLastMonthMeta(WeeklyCalendar c, DateTime now)
    {
        var t = now.AddDays(-30);
        if (t < c.Base) return null;
        int days = (int)(t - c.Base).TotalDays;
        return GetMeta(c.WeekNum + days / 14, c);
    }

    /// <summary>A yyyyMMdd day at 00:00; a damaged value reads as 1970-01-01 rather than taking a screen down.</summary>
    static DateTime DayOf(int yyyymmdd) => WeeklyCalendar.DayOf(yyyymmdd) ?? DateTime.UnixEpoch;
}
