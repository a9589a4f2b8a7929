using System.Globalization;

namespace Zorb.Game;

/// <summary>The timestamp texts that tables write: "year-month-day-hour-minute-second".</summary>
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
}
