/*
 * Answers whether the mission activity has begun or ended and how long it still runs. Every answer
 * works out this year's start date afresh and compares it with the server clock.
 */
namespace Zorb.Game;

public sealed partial class ActivityMissionMeta
{
    /// <summary>
    /// The division keeps only the year of a yyyyMMdd value: 20230501 becomes 2023.
    /// </summary>
    public int FormatStartDate() =>
        ActivitySchedule.MissionStart(ConfigMeta.Global.AMissionStartDate / 10000, StartDate1, StartDate2, StartDate3, StartDate4);

    public static bool IsStart(int SDate, int STime) => ActivitySchedule.At(SDate, STime) is { } s && s <= NetWork.SystemTime;

    /// <summary>
    /// Widened to long so that the sum cannot overflow an int.
    /// </summary>
    public static bool IsEnd(int SDate, int STime, int CTime) =>
        ActivitySchedule.At(SDate, (long)STime + CTime) is { } e && e < NetWork.SystemTime;

    public bool IsMissionStart()
    {
        int date = FormatStartDate();
        return date != 0 && IsStart(date, ConfigMeta.Global.AMissionStartTime);
    }

    public bool IsMissionEnd()
    {
        int date = FormatStartDate();
        // Without a date the mission counts as ended, and never as started.
        return date == 0 || IsEnd(date, ConfigMeta.Global.AMissionStartTime, ConfigMeta.Global.AMissionStartContinue);
    }

    /// <summary>
    /// In milliseconds: 0 without a date, negative once the end has passed.
    /// </summary>
    public long GetMissionTimeRemaining()
    {
        int date = FormatStartDate();
        var g = ConfigMeta.Global;
        return date == 0 || ActivitySchedule.At(date, (long)g.AMissionStartTime + g.AMissionStartContinue) is not { } end
            ? 0 : ActivitySchedule.Remaining(end);
    }

    /// <summary>The live ids of the activity's missions in the current rotation, in table order.</summary>
    public int[] getMissionIds()
    {
        var ids = new int[MissionId.Length];
        for (int i = 0; i < ids.Length; i++) ids[i] = MissionMeta.GetMissionRealID(MissionId[i]);
        return ids;
    }
}
