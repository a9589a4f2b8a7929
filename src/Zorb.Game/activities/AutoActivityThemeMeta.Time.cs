/*
 * Places the theme activity in the yearly cycle and measures two spans from the same start:
 * ContinueTime for the activity, EndDate for its furniture.
 */
namespace Zorb.Game;

public sealed partial class AutoActivityThemeMeta
{
    public int FormatStartDate() =>
        ActivitySchedule.YearlyStart(ConfigMeta.Global.ThemeStartYear, StartDate1, StartDate2, StartDate3, StartDate4);

    public int GetStartData() => FormatStartDate();

    public int GetNewActivityID() => ActivitySchedule.PeriodId(ActivityID, ConfigMeta.Global.ThemeStartYear);

    /// <summary>
    /// Null when no date applies; the window checks are then false and the remaining times -1.
    /// </summary>
    DateTime? Start => ActivitySchedule.At(FormatStartDate(), ConfigMeta.Global.ThemeStartTime);

    public bool IsStart() => Start is { } s && s <= NetWork.SystemTime;
    public bool IsActivityStart() => IsStart();

    public bool IsNow(int CTime) => Start is { } s && s <= NetWork.SystemTime && NetWork.SystemTime <= s.AddSeconds(CTime);
    public bool IsActivityNow() => IsNow(ContinueTime);

    public bool IsEnd(int CTime) => Start is { } s && s.AddSeconds(CTime) < NetWork.SystemTime;
    public bool IsActivityEnd() => IsEnd(ContinueTime);

    /// <summary>
    /// EndDate is used as seconds after the start, not as a calendar date.
    /// </summary>
    public bool IsShelf() => IsNow(EndDate);
    public bool IsFurnitureShelf() => IsShelf();

    /// <summary>
    /// Has no lower bound, so it already holds before the start.
    /// </summary>
    public bool IsObtained() => Start is { } s && NetWork.SystemTime <= s.AddSeconds(EndDate);
    public bool IsFurnitureObtained() => IsObtained();

    public long GetMissionTimeRemaining() => Start is { } s ? ActivitySchedule.Remaining(s.AddSeconds(ContinueTime)) : -1;
    public long GetFurnitureTimeRemaining() => Start is { } s ? ActivitySchedule.Remaining(s.AddSeconds(EndDate)) : -1;

    public bool IsCurentYear()
    {
        int y = NetWork.SystemTime.Year, s = ConfigMeta.Global.ThemeStartYear;
        // Without this, a negative remainder would pick a wrong slot.
        if (y < s) return false;
        // Looks at this year's slot only, whereas FormatStartDate may fall back to last year's.
        string own = ((y - s) % 4) switch { 0 => StartDate1, 1 => StartDate2, 2 => StartDate3, _ => StartDate4 };
        return own != "0" && own != "";
    }
}
