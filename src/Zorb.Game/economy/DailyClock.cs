using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The dates the daily rewards roll over by, as whole dates (yyyyMMdd): a day of the month alone
/// would take the same day a month later for today.
/// </summary>
public static class DailyClock
{
    /// <summary>Today of the US-time clock (the server time minus 8 hours): daily tasks and video limits.</summary>
    public static int UsDate => DateKey(NetWork.USATime);

    /// <summary>Today of the server's UTC clock: the sign-in calendar.</summary>
    public static int UtcDate => DateKey(NetWork.SystemTime);

    public static int DateKey(DateTime d) => d.Year * 10000 + d.Month * 100 + d.Day;

    /// <summary>"hh:mm:ss" of a span, each part two digits; hours past a day keep counting.</summary>
    public static string Clock(long ms)
    {
        if (ms < 0) ms = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", ms / 3_600_000, ms / 60_000 % 60, ms / 1000 % 60);
    }
}
