namespace Zorb.Game;

/// <summary>
/// The mission calendar: live ids fold onto the rows of a two-year table, and each row's
/// instance of the current period is dated from its repeating month and day.
/// </summary>
public sealed partial class MissionMeta
{
    /// <summary>The first id of the activity missions.</summary>
    public const int ActivityIdStart = MissionCalendar.ActivityIdStart;

    /// <summary>The fixed range that never folds.</summary>
    public const int FixedIdStart = 80000, FixedIdEnd = MissionCalendar.FixedIdEnd;

    /// <summary>The last repeating mission id.</summary>
    public const int RepeatIdEnd = MissionCalendar.RepeatIdEnd;

    /// <summary>The settings row's calendar, by which live ids fold and date.</summary>
    static MissionCalendar Dates
    {
        get
        {
            var g = ConfigMeta.Global;
            return new MissionCalendar(g.MissionStartDate, g.MissionStartId, g.MissionIdMun, g.AMissionStartDate, g.AMissionStartId, g.AMissionIdMun);
        }
    }

    /// <summary>The row of a live id, or null when none.</summary>
    public static new MissionMeta? Get(int id) => Find(s_dict, RowId(id));

    /// <summary>The row id that a live id folds onto.</summary>
    public static int RowId(int id) => Dates.RowId(id);

    /// <summary>The live id of the current period of the row a live id folds onto; the id itself when no row has it.</summary>
    public static int GetMissionRealID(int id) => Get(id)?.GetMissionID() ?? id;

    bool IsFixed => MissionId <= FixedIdEnd && (MissionId >= FixedIdStart || MissionId < ConfigMeta.Global.MissionStartId);

    /// <summary>The live id of this row in the current two-year period.</summary>
    public int GetMissionID()
    {
        if (IsFixed || ServerCalendar.Today < AutoStartDate) return MissionId;
        int k = (NetWork.SystemTime.Year - AutoStartDate / 10000) / 2;
        return k switch
        {
            0 => MissionId1,
            1 => MissionId2,
            2 => MissionId3,
            3 => MissionId4,
            4 => MissionId5,
            5 => MissionId6,
            6 => MissionId7,
            7 => MissionId8,
            8 => MissionId9,
            9 => MissionId10,
            _ => MissionId,
        };
    }

    /// <summary>The start date (yyyyMMdd) of this row's instance in the current period, or its own date.</summary>
    public int RefreshStartDate()
    {
        var g = ConfigMeta.Global;
        var now = NetWork.SystemTime;
        int today = ServerCalendar.Today, monthDay = AutoStartDate % 10000;
        if (MissionId >= ActivityIdStart)
            return today >= g.AMissionStartDate && AutoStartDate != 0 ? now.Year * 10000 + monthDay : MissionStartDate;
        if (MissionId < g.MissionStartId || MissionId > FixedIdEnd) return MissionStartDate;
        if (today < g.MissionStartDate || AutoStartDate == 0) return MissionStartDate;
        int y = now.Year;
        // In the off year of a period January still belongs to the instance that began last year.
        if ((y - AutoStartDate / 10000) % 2 != 0) y = now.Month == 1 ? y - 1 : y + 1;
        return y * 10000 + monthDay;
    }

    /// <summary>The start date (yyyyMMdd) of the instance of this row that a live id names.</summary>
    public int RefreshStartDate(int liveId) => Dates.StartDate(liveId, MissionStartDate, AutoStartDate);

    /// <summary>True when midnight of the date plus the start time has come; false for a date of 0 or less.</summary>
    public static bool IsStart(int date, int startTime) =>
        ServerCalendar.Moment(date, startTime) is long start && start <= ServerCalendar.Now;

    /// <summary>True from the start through the end of the duration; false for a date of 0 or less.</summary>
    public static bool IsNow(int date, int startTime, int duration)
    {
        if (ServerCalendar.Moment(date, startTime) is not long start) return false;
        long now = ServerCalendar.Now;
        return start <= now && now <= start + duration * 1000L;
    }

    /// <summary>True once submission and voting have both passed; true for a date of 0 or less.</summary>
    public static bool IsVEnd(int date, int startTime, int submitTime, int voteTime) =>
        ServerCalendar.Moment(date, (long)startTime + submitTime + voteTime) is not long end || end < ServerCalendar.Now;

    /// <summary>Submission of this row's current instance has opened.</summary>
    public bool IsMissionStart() => IsStart(RefreshStartDate(), MissionStartTime);

    /// <summary>Submission of this row's current instance is open.</summary>
    public bool IsMissionNow() => IsNow(RefreshStartDate(), MissionStartTime, MissionEndTime);

    /// <summary>Voting on this row's current instance is over.</summary>
    public bool IsVoteEnd() => IsVEnd(RefreshStartDate(), MissionStartTime, MissionEndTime, VoteEndTime);

    /// <summary>Milliseconds until submission opens; negative once it has, 0 for a date of 0 or less.</summary>
    public long GetStartTimeRemaining() => Remaining(RefreshStartDate(), MissionStartTime);

    /// <summary>Milliseconds until submission closes; negative once it has, 0 for a date of 0 or less.</summary>
    public long GetMissionTimeRemaining() => Remaining(RefreshStartDate(), (long)MissionStartTime + MissionEndTime);

    /// <summary>Milliseconds until voting on the live instance closes; negative once it has, 0 for a date of 0 or less.</summary>
    public long GetVoteTimeRemaining(int liveId) =>
        Remaining(RefreshStartDate(liveId), (long)MissionStartTime + MissionEndTime + VoteEndTime);

    static long Remaining(int date, long seconds) =>
        ServerCalendar.Moment(date, seconds) is long moment ? moment - ServerCalendar.Now : 0;
}
