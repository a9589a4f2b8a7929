using System.Globalization;

namespace Zorb.Game;

/// <summary>The moments that tables write: yyyyMMdd dates and "year-month-day-hour-minute-second" texts.</summary>
public static class MetaTime
{
    /// <summary>Reads a timestamp text of six integers joined by '-'; false when it is not one or names no real moment.</summary>
    public static bool TryParseTimestamp(string? text, out DateTime moment)
    {
        moment = default;
        if (text is null) return false;
        Span<int> parts = stackalloc int[6];
        int n = 0;
        var span = text.AsSpan();
        foreach (var range in span.Split('-'))
        {
            if (n == 6 || !int.TryParse(span[range], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out parts[n])) return false;
            n++;
        }
        if (n != 6) return false;
        try
        {
            moment = new DateTime(parts[0], parts[1], parts[2], parts[3], parts[4], parts[5], DateTimeKind.Utc);
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Midnight UTC of a yyyyMMdd date; false for a date of 0 or less or one that does not exist.</summary>
    public static bool TryMidnight(int yyyymmdd, out DateTime midnight)
    {
        midnight = default;
        if (yyyymmdd <= 0) return false;
        int y = yyyymmdd / 10000, m = yyyymmdd / 100 % 100, d = yyyymmdd % 100;
        if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        midnight = new DateTime(y, m, d, 0, 0, 0, DateTimeKind.Utc);
        return true;
    }

    /// <summary>A date as the integer yyyyMMdd.</summary>
    public static int ToDate(DateTime day) => day.Year * 10000 + day.Month * 100 + day.Day;
}
