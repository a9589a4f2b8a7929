/*
 * Derives the elite activity's window from the yearly start date and the global start time and
 * length, read against the server clock at each call.
 */
namespace Zorb.Game;

public sealed partial class AutoActivityEliteMeta
{
    public int FormatStartDate() =>
        ActivitySchedule.YearlyStart(ConfigMeta.Global.EliteStartYear, StartDate1, StartDate2, StartDate3, StartDate4);

    public int GetAutoActivityID() => ActivitySchedule.PeriodId(ActivityID, ConfigMeta.Global.EliteStartYear);

    /// <summary>
    /// Null when FormatStartDate gives 0, which makes IsNow and IsEnd both false.
    /// </summary>
    DateTime? Start => ActivitySchedule.At(FormatStartDate(), ConfigMeta.Global.EliteStartTime);

    public bool IsNow(int CTime) => Start is { } s && s <= NetWork.SystemTime && NetWork.SystemTime <= s.AddSeconds(CTime);
    public bool IsActivityNow() => IsNow(ConfigMeta.Global.EliteContinueTime);

    public bool IsEnd(int CTime) => Start is { } s && s.AddSeconds(CTime) < NetWork.SystemTime;
    public bool IsActivityEnd() => IsEnd(ConfigMeta.Global.EliteContinueTime);

    /// <summary>
    /// Returns -1 without a start; past the end it is negative too.
    /// </summary>
    public long GetMissionTimeRemaining() =>
        Start is { } s ? ActivitySchedule.Remaining(s.AddSeconds(ConfigMeta.Global.EliteContinueTime)) : -1;
}
