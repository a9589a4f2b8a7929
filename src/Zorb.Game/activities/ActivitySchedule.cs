using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The yearly schedule shared by the theme, featured and room design tables: four MMdd start
/// dates, one per year of a four-year cycle, read against the server clock at every call.
/// </summary>
public static class ActivitySchedule
{
    /// <summary>The instant of 00:00 UTC of a yyyyMMdd date plus some seconds; null when the date is not a real day.</summary>
    public static DateTime? At(int date, long seconds)
    {
        int y = date / 10000, m = date / 100 % 100, d = date % 100;
        if (y < 1 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return null;
        return new DateTime(y, m, d, 0, 0, 0, DateTimeKind.Utc).AddSeconds(seconds);
    }

    /// <summary>Whole milliseconds from the server clock to an instant, negative once it is past.</summary>
    public static long Remaining(DateTime end) => (long)(end - NetWork.SystemTime).TotalMilliseconds;

    /// <summary>
    /// The start date of the current cycle for the theme and featured tables (yyyyMMdd, 0 for none):
    /// an empty slot falls back to the previous year's slot so that an activity begun then keeps running.
    /// </summary>
    public static int YearlyStart(int startYear, string d1, string d2, string d3, string d4)
    {
        int y = NetWork.SystemTime.Year;
        int slot = (y - startYear) % 4;
        if (slot != 0 && y > startYear)
        {
            string own = slot switch { 1 => d2, 2 => d3, _ => d4 };
            if (!IsNone(own)) return Compose(y, own);
            string before = slot switch { 1 => d1, 2 => d2, _ => d3 };
            return IsNone(before) ? 0 : Compose(y - 1, before);
        }
        if (!IsNone(d1)) return Compose(y, d1);
        if (slot == 0) return IsNone(d4) ? 0 : Compose(y - 1, d4);
        return 0;
    }

    /// <summary>The room design table's start date of the current cycle: no look back to the previous year.</summary>
    public static int MissionStart(int startYear, string d1, string d2, string d3, string d4)
    {
        int y = NetWork.SystemTime.Year;
        int slot = (y - startYear) % 4;
        string own = slot != 0 && y > startYear ? slot switch { 1 => d2, 2 => d3, _ => d4 } : d1;
        return IsNone(own) ? 0 : Compose(y, own);
    }

    /// <summary>The activity id of the current two-year period.</summary>
    public static int PeriodId(int activityId, int startYear)
    {
        int y = NetWork.SystemTime.Year;
        return y <= startYear + 1 ? activityId : activityId + (y - startYear) / 2 * 2000;
    }

    static bool IsNone(string mmdd) => string.IsNullOrEmpty(mmdd) || mmdd == "0";

    // A column that is not four digits forms no date: 0, so the row does not run this year.
    static int Compose(int year, string mmdd)
    {
        if (mmdd.Length != 4 || !int.TryParse(mmdd, NumberStyles.None, CultureInfo.InvariantCulture, out int md)) return 0;
        int date = year * 10000 + md;
        return At(date, 0) is null ? 0 : date;
    }
}
