using System.Globalization;

namespace Zorb.Game;

public static partial class GlobalTools
{
    const long Minute = 60_000, Hour = 3_600_000, Day = 86_400_000;
    const int WordMinute = 11081, WordMinutes = 11082, WordHour = 11083, WordHours = 11084, WordDay = 11085, WordDays = 11086;

    /// <summary>A remaining time in the largest whole unit, at least one minute.</summary>
    public static string CountDown(long timestamp)
    {
        if (timestamp >= 2 * Day) return Amount(timestamp / Day, WordDays);
        if (timestamp >= Day) return Amount(1, WordDay);
        if (timestamp >= 2 * Hour) return Amount(timestamp / Hour, WordHours);
        if (timestamp >= Hour) return Amount(1, WordHour);
        if (timestamp >= 2 * Minute) return Amount(timestamp / Minute, WordMinutes);
        return Amount(1, WordMinute);
    }

    /// <summary>A short duration with fixed letters: "3d", "5h", "12m", "&lt;1m".</summary>
    public static string InitTime(long timestamp)
    {
        if (timestamp >= Day) return (timestamp / Day).ToString(CultureInfo.InvariantCulture) + "d";
        if (timestamp >= Hour) return (timestamp / Hour).ToString(CultureInfo.InvariantCulture) + "h";
        if (timestamp >= Minute) return (timestamp / Minute).ToString(CultureInfo.InvariantCulture) + "m";
        return "<1m";
    }

    /// <summary>The age of a post: minutes and hours while under a day, else its UTC date and time.</summary>
    public static string InitTime2(long workTime, long timestamp)
    {
        if (timestamp <= Minute) return Amount(1, WordMinute);
        if (timestamp < Hour) return Amount(timestamp / Minute, WordMinutes);
        if (timestamp < 2 * Hour) return Amount(1, WordHour);
        if (timestamp < Day) return Amount(timestamp / Hour, WordHours);
        var moment = DateTime.UnixEpoch.AddMilliseconds(workTime);
        return string.Format(CultureInfo.CurrentCulture, "{0} at {1}",
            moment.ToString("MMM dd", CultureInfo.CurrentCulture),
            moment.ToString("HH:mm", CultureInfo.InvariantCulture));
    }

    static string Amount(long count, int wordId) =>
        count.ToString(CultureInfo.InvariantCulture) + TextContentMeta.GetText(wordId);
}
