namespace Zorb.Game;

/// <summary>
/// The missions the panel offers now: the guide variant's tutorial pair, or today's running missions by
/// kind and time left followed by up to three upcoming ones, unfinished first, kept to the player's level.
/// Every ordering is a stable LINQ sort, so ties keep the order of the step before.
/// </summary>
public static class MissionOffer
{
    public static int KindRank(int type) => type switch { 1 => 0, > 100 => 1, 4 => 2, _ => 3 };

    /// <summary>The offered rows; missing index or mission rows are skipped rather than failing the offer.</summary>
    public static List<MissionMeta> Choose(PlayerData p, DateTime today)
    {
        if (IsTutorial(p))
        {
            int[] pair = p.ConductType switch { 0 => [10000, 19999], 1 => [19996, 19997], _ => [] };
            return pair.Select(MissionMeta.Get).OfType<MissionMeta>()
                .OrderBy(m => p.MissionFinish(m.GetMissionID())).ToList();
        }
        var todayIds = Designs(ServerCalendar.ToDate(today));
        var tomorrowIds = Designs(ServerCalendar.ToDate(today.AddDays(1)));
        var running = todayIds.Order().Select(MissionMeta.Get).OfType<MissionMeta>()
            .Where(m => MissionMeta.IsNow(m.RefreshStartDate(), m.MissionStartTime, m.MissionEndTime)).ToList();
        // A day without a running mission counts upcoming ones from reference id 0.
        int reference = running.Count > 0 ? running[^1].GetMissionID() : 0;
        var list = running.OrderBy(m => m.GetMissionTimeRemaining()).OrderBy(m => KindRank(m.Type)).ToList();
        var upcoming = new List<int>();
        foreach (int id in todayIds.Order().Concat(tomorrowIds.Order()))
        {
            if (upcoming.Count == 3) break;
            if (MissionMeta.Get(id) is not { } row) continue;
            int live = row.GetMissionID();
            if (live > reference && !upcoming.Contains(live)) upcoming.Add(live);
        }
        list.AddRange(upcoming.Select(MissionMeta.Get).OfType<MissionMeta>());
        int lv = LevelPrizeMeta.GetLv(p.Exp);
        return list.OrderBy(m => p.MissionFinish(m.GetMissionID()))
            .Where(m => m.Limit.Length == 0 || m.Limit[0] <= lv).ToList();
    }

    /// <summary>The tutorial pair is offered until guide steps 2 and 11 are done, unless the player has three works.</summary>
    public static bool IsTutorial(PlayerData p) =>
        !(FirstUIMgr.Digit(p.guideDate1, 2) == '2' && FirstUIMgr.Digit(p.guideDate1, 11) == '2') && p.works <= 2;

    /// <summary>The tutorial's rooms: their screens hide the way back and the tutorial's own road leads out of them.</summary>
    public static bool IsTutorialMission(int id) => id is 10000 or 10001 or 19995 or 19996 or 19997 or 19999;

    // A tutorial room listed by a day's index is never offered past the tutorial.
    static int[] Designs(int date) => (MissionIndexMeta.Get(date)?.Design ?? []).Where(id => !IsTutorialMission(id)).ToArray();

    /// <summary>
    /// The mission that carries today's video bonus, or null when the rule does not pick (the caller then
    /// keeps its previous choice); 0 when the rule applies and no mission qualifies.
    /// </summary>
    public static int? PickVideo(PlayerData p, AdBean? rule, IReadOnlyList<MissionMeta> offer)
    {
        if (rule is null || !rule.open || rule.missionIds.Count == 0 || rule.missionIds[0] != 0) return null;
        if (rule.curNum < rule.tarNum || p.AdFlags.Split(':')[0] != "1") return null;
        foreach (var m in offer)
        {
            int live = m.GetMissionID();
            if (m.Type is 1 or 2 or 3 || p.MissionFinish(live) != 0) continue;
            if (!MissionMeta.IsStart(m.RefreshStartDate(), m.MissionStartTime) || rule.missionIds.Contains(live)) continue;
            return live;
        }
        return 0;
    }
}
