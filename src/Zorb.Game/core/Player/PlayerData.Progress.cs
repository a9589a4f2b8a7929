using System.Globalization;

namespace Zorb.Game;

// The progress maps unpacked from the login reply's compact forms, and their queries.
public sealed partial class PlayerData
{
    public const int LevelPrizeCount = 60;

    // ---- sign-in ----

    /// <summary>One entry per day of the server clock's UTC month; day d is claimed when bit d-1 is set.</summary>
    public void InitCheckIn(long value)
    {
        var now = NetWork.SystemTime;
        int days = DateTime.DaysInMonth(now.Year, now.Month);
        var map = new Dictionary<int, bool>(days);
        for (int d = 1; d <= days; d++) map[d] = (value >> (d - 1) & 1) == 1;
        checkInDic = map;
    }

    public bool GetCheckInGet(int day) => checkInDic.TryGetValue(day, out bool got) && got;

    public void SetCheckInGet(int day, bool isGet) => checkInDic[day] = isGet;

    // ---- monthly card ----

    /// <summary>Claimed day in bits 0 to 15, end day in bits 16 to 31; the reward is claimable while the card runs and today is unclaimed.</summary>
    public void InitCard(long num)
    {
        cardDay = (int)(num & 0xFFFF);
        cardEnd = (int)(num >> 16 & 0xFFFF);
        int today = NetWork.NowDay;
        IsGetCard = cardDay < today && cardDay < cardEnd && cardEnd >= today;
    }

    // ---- daily tasks and chests ----

    /// <summary>Today for the daily tasks: the date (yyyyMMdd) of the server time minus 8 hours.</summary>
    public static int TaskToday => DailyClock.UsDate;

    public void InitTask(DailyBean daily)
    {
        tasksGetDic = new();
        tasksNumDic = new();
        activityGetDic = new();
        activityNum = daily.jump;
        foreach (var row in DailyTaskMeta.GetAll())
        {
            tasksGetDic[row.TaskId] = Bit(daily.state, row.TaskId - 1);
            tasksNumDic[row.TaskId] = row.TaskId switch
            {
                1 or 2 or 3 => daily.design,
                4 => daily.used,
                5 => daily.share,
                6 => daily.vote,
                7 => daily.like,
                8 => daily.reply,
                _ => 0,
            };
        }
        foreach (var row in DailyTaskActivityMeta.GetAll())
            activityGetDic[row.ActivityId] = Bit(daily.state2, row.ActivityId - 1);
        TaskDate = TaskToday;
        ReTaskCount();
    }

    static bool Bit(int mask, int bit) => bit is >= 0 and < 32 && (mask >> bit & 1) == 1;

    /// <summary>Claimable tasks and chests; raises <see cref="OnTaskCountChange"/> when the count moves.</summary>
    public void ReTaskCount()
    {
        int count = 0;
        foreach (var row in DailyTaskMeta.GetAll())
            if (!GetTaskFinish(row.TaskId) && GetTaskNum(row.TaskId) >= row.Num) count++;
        foreach (var row in DailyTaskActivityMeta.GetAll())
            if (!GetActivityFinish(row.ActivityId) && row.Activity <= activityNum) count++;
        TaskCount = count;
    }

    /// <summary>Starts a new day's tasks when the day of the maps is over.</summary>
    public void CheckDailyTask()
    {
        if (TaskDate != TaskToday) CleanDailyTask();
    }

    public void CleanDailyTask()
    {
        foreach (var row in DailyTaskMeta.GetAll())
        {
            tasksGetDic[row.TaskId] = false;
            tasksNumDic[row.TaskId] = 0;
        }
        foreach (var row in DailyTaskActivityMeta.GetAll()) activityGetDic[row.ActivityId] = false;
        activityNum = 0;
        TaskDate = TaskToday;
        ReTaskCount();
    }

    /// <summary>Counts <paramref name="num"/> actions of a kind for every task of that kind.</summary>
    public void TaskAddNum(int type, int num)
    {
        CheckDailyTask();
        foreach (var row in DailyTaskMeta.GetAll())
            if (row.Type == type) tasksNumDic[row.TaskId] = GetTaskNum(row.TaskId) + num;
        ReTaskCount();
    }

    public void ActivityAddNum(int num)
    {
        CheckDailyTask();
        activityNum += num;
        ReTaskCount();
    }

    public void TaskFinish(int id)
    {
        tasksGetDic[id] = true;
        ReTaskCount();
    }

    public void ActivityFinish(int id)
    {
        activityGetDic[id] = true;
        ReTaskCount();
    }

    /// <summary>Claims every task and chest that can be claimed.</summary>
    public void TaskAllFinish()
    {
        foreach (var row in DailyTaskMeta.GetAll())
            if (!GetTaskFinish(row.TaskId) && GetTaskNum(row.TaskId) >= row.Num) tasksGetDic[row.TaskId] = true;
        foreach (var row in DailyTaskActivityMeta.GetAll())
            if (!GetActivityFinish(row.ActivityId) && row.Activity <= activityNum) activityGetDic[row.ActivityId] = true;
        ReTaskCount();
    }

    public int GetTaskNum(int id) => tasksNumDic.GetValueOrDefault(id);

    public bool GetTaskFinish(int id) => tasksGetDic.GetValueOrDefault(id);

    public int GetActivityNum() => activityNum;

    public bool GetActivityFinish(int id) => activityGetDic.GetValueOrDefault(id);

    // ---- season pass prizes ----

    /// <summary>Level L (from 1) is bit 19-((L-1) mod 20) of word (L-1) div 20; a word past a shorter list reads as 0.</summary>
    public void InitPassLvPrize(List<int> freeState, List<int> payState)
    {
        int words = Math.Max(freeState.Count, payState.Count);
        var free = new Dictionary<int, int>(words * 20);
        var pay = new Dictionary<int, int>(words * 20);
        for (int lv = 1; lv <= words * 20; lv++)
        {
            free[lv] = PassBit(freeState, lv);
            pay[lv] = PassBit(payState, lv);
        }
        passPrizeFreeDic = free;
        passPrizePayDic = pay;
    }

    static int PassBit(List<int> words, int lv)
    {
        int word = (lv - 1) / 20;
        return word < words.Count ? words[word] >> (19 - (lv - 1) % 20) & 1 : 0;
    }

    public int GetPrizeReceiveFree(int Lv) => passPrizeFreeDic.GetValueOrDefault(Lv);

    public int GetPrizeReceivePay(int Lv) => passPrizePayDic.GetValueOrDefault(Lv);

    public void SetPrizeReceiveFree(int Lv, int state) => passPrizeFreeDic[Lv] = state;

    public void SetPrizeReceivePay(int Lv, int state) => passPrizePayDic[Lv] = state;

    // ---- missions and series ----

    public void InitMissionDic(string str) => MissionDic = ParseMissions(str);

    /// <summary>Pairs n:v give mission n + 10000 → v; a last element without a partner is ignored.</summary>
    internal static Dictionary<int, int> ParseMissions(string? str)
    {
        var map = new Dictionary<int, int>();
        if (string.IsNullOrEmpty(str) || str == "0") return map;
        var parts = str.Split(':');
        for (int i = 0; i + 1 < parts.Length; i += 2)
            map[checked(ParseInt(parts[i]) + 10000)] = ParseInt(parts[i + 1]);
        return map;
    }

    /// <summary>The scene id of the mission's submitted design, 0 when it has none.</summary>
    public int MissionFinish(int id) => MissionDic.GetValueOrDefault(id);

    /// <summary>Records a submitted design; a second submission of a mission keeps the newest scene.</summary>
    public void AddMission(int id, int sceneId) => MissionDic[id] = sceneId;

    public void InitSeriesDic(string str) => seriesDic = ParseSeries(str);

    /// <summary>s:m1:m2... gives the one entry s → [m1, m2, ...].</summary>
    internal static Dictionary<int, List<int>> ParseSeries(string? str)
    {
        var map = new Dictionary<int, List<int>>();
        if (string.IsNullOrEmpty(str) || str == "0") return map;
        var parts = str.Split(':');
        var missions = new List<int>(parts.Length - 1);
        for (int i = 1; i < parts.Length; i++) missions.Add(ParseInt(parts[i]));
        map[ParseInt(parts[0])] = missions;
        return map;
    }

    public bool IsSeriesFinish(int seriesId, int missionId) =>
        seriesDic.TryGetValue(seriesId, out var list) && list.Contains(missionId);

    public void AddSeries(int seriesId, int missionId)
    {
        if (seriesId <= 100) return;
        if (!seriesDic.TryGetValue(seriesId, out var list)) seriesDic[seriesId] = list = new();
        list.Add(missionId);
    }

    // ---- level prizes ----

    /// <summary>
    /// The 60 prize states from the server's text: the last three characters count the claimed prizes,
    /// the characters before them are the states of the prizes that follow.
    /// </summary>
    internal static string ExpandLevelPrize(string level)
    {
        if (level.Length < 3) throw new FormatException("the level prize text has fewer than three characters");
        int claimed = ParseInt(level[^3..]);
        string after = level[..^3];
        if (claimed < 0 || claimed + after.Length > LevelPrizeCount)
            throw new FormatException("the level prize text expands past 60 prizes");
        foreach (char ch in after)
            if (ch is < '0' or > '9') throw new FormatException("the level prize text holds a character that is not a digit");
        var chars = new char[LevelPrizeCount];
        Array.Fill(chars, '0');
        for (int i = 0; i < claimed; i++) chars[i] = '1';
        after.CopyTo(0, chars, claimed, after.Length);
        return new string(chars);
    }

    static int ParseInt(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
