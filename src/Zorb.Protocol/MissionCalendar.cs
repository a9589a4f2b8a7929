namespace Zorb.Protocol;

/// <summary>
/// The settings row's mission calendar: live mission ids fold onto the rows of a two-year table, and a
/// live id's instance is dated from its row's repeating month and day. The client's calendar and the
/// server's submission check fold with this one rule.
/// </summary>
public readonly record struct MissionCalendar(int MissionStartDate, int MissionStartId, int MissionIdMun, int AMissionStartDate,
    int AMissionStartId, int AMissionIdMun)
{
    /// <summary>The first id of the activity missions.</summary>
    public const int ActivityIdStart = 90000;
    /// <summary>The last repeating mission id; 80000 to 89999 are fixed and never fold.</summary>
    public const int RepeatIdEnd = 79999, FixedIdEnd = 89999;
    /// <summary>
    /// Dating an activity live id steps by this many ids per two-year period; <see cref="AMissionIdMun"/>
    /// only folds ids onto rows, and the two need not agree.
    /// </summary>
    public const int ActivityIdsPerPeriod = 72;

    /// <summary>The row id that a live id folds onto.</summary>
    public int RowId(int id)
    {
        if (id < MissionStartId) return id;
        if (id <= RepeatIdEnd)
            return MissionStartId + (MissionIdMun == 0 ? id - MissionStartId : (id - MissionStartId) % MissionIdMun);
        if (id >= ActivityIdStart)
            return ActivityIdStart + (AMissionIdMun == 0 ? id - AMissionStartId : (id - AMissionStartId) % AMissionIdMun);
        return id;
    }

    /// <summary>The start date (yyyyMMdd) of the instance a live id names, for a row with these fixed and repeating dates.</summary>
    public int StartDate(int liveId, int rowStartDate, int autoStartDate)
    {
        int k, threshold;
        if (liveId >= MissionStartId && liveId <= RepeatIdEnd)
        {
            k = MissionIdMun == 0 ? 0 : (liveId - MissionStartId) / MissionIdMun;
            threshold = MissionStartDate;
        }
        else if (liveId >= ActivityIdStart)
        {
            k = (liveId - ActivityIdStart) / ActivityIdsPerPeriod;
            threshold = AMissionStartDate;
        }
        else return rowStartDate;
        int dated = (autoStartDate / 10000 + 2 * k) * 10000 + autoStartDate % 10000;
        return dated >= threshold && autoStartDate != 0 ? dated : rowStartDate;
    }
}
