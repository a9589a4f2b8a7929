namespace Zorb.Game;

/// <summary>
/// The season schedule: eight seasons from the settings row's <c>PassStartID</c> repeat every two
/// years once the last of them has closed its exchange shop.
/// </summary>
public sealed partial class ActivityPassMeta
{
    /// <summary>How many consecutive seasons make up one two-year cycle.</summary>
    public const int SeasonsPerCycle = 8;

    /// <summary>The date of this season's current instance: the given date moved by whole two-year steps once the cycle has ended.</summary>
    public int FormatStartDate(int date)
    {
        int first = ConfigMeta.Global.PassStartID;
        if (ActivityID < first || ActivityID >= first + SeasonsPerCycle) return date;
        var last = Get(first + SeasonsPerCycle - 1);
        if (last is null || ServerCalendar.Moment(last.StartDate, (long)last.StartTime + last.EndContinueTime) is not long cycleEnd)
            return date;
        if (ServerCalendar.Now <= cycleEnd) return date;
        var opening = Get(first);
        if (opening is null) return date;
        int years = NetWork.SystemTime.Year - opening.StartDate / 10000;
        return date + years / 2 * 20000;
    }

    /// <summary>True when midnight of the date plus the time has come; false for a date that names no day.</summary>
    public static bool IsStart(int date, int time) =>
        ServerCalendar.Moment(date, time) is long start && start <= ServerCalendar.Now;

    /// <summary>True from the start through its end, both included.</summary>
    public static bool IsNow(int date, int time, int length)
    {
        if (ServerCalendar.Moment(date, time) is not long start) return false;
        long now = ServerCalendar.Now;
        return start <= now && now <= start + length * 1000L;
    }

    /// <summary>True once the end has passed; true for a date that names no day.</summary>
    public static bool IsEnd(int date, int time, int length) =>
        ServerCalendar.Moment(date, (long)time + length) is not long end || end < ServerCalendar.Now;

    /// <summary>True until the exchange window has passed; false for a date that names no day.</summary>
    public static bool IsExchange(int date, int time, int exchangeLength) =>
        ServerCalendar.Moment(date, (long)time + exchangeLength) is long end && ServerCalendar.Now <= end;

    /// <summary>True when the moment has come; false for a date that names no day.</summary>
    public static bool IsClose(int date, int time) => IsStart(date, time);

    int CurrentStart => FormatStartDate(StartDate);

    /// <summary>The season has started.</summary>
    public bool IsPassStart() => IsStart(CurrentStart, StartTime);

    /// <summary>The season is running.</summary>
    public bool IsPassNow() => IsNow(CurrentStart, StartTime, ContinueTime);

    /// <summary>The season is over.</summary>
    public bool IsPassEnd() => IsEnd(CurrentStart, StartTime, ContinueTime);

    /// <summary>The season's exchange shop is still open.</summary>
    public bool IsPassExchange() => IsExchange(CurrentStart, StartTime, EndContinueTime);

    /// <summary>Milliseconds until the season ends, negative after; 0 when its date names no day.</summary>
    public long GetPassTimeRemaining() =>
        ServerCalendar.Moment(CurrentStart, (long)StartTime + ContinueTime) is long end ? end - ServerCalendar.Now : 0;

    /// <summary>The season's end (UTC); <see cref="DateTime.UnixEpoch"/> when its date names no day.</summary>
    public DateTime GetPassEndTime() =>
        ServerCalendar.ToDateTime(ServerCalendar.Moment(CurrentStart, (long)StartTime + ContinueTime) ?? 0);
}
