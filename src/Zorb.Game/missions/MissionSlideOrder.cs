namespace Zorb.Game;

/// <summary>
/// The order of the missions whose room pictures the home keeps: today's running missions by kind and
/// time left, then the three live ids after the last of them, unfinished first, within the player's
/// level. The home's prefetch and its slideshow read the same order.
/// </summary>
public static class MissionSlideOrder
{
    public static List<MissionMeta> Missions(PlayerData p)
    {
        var today = FirstUIMgr.TodayOpenMissions().Order().Select(MissionMeta.Get).OfType<MissionMeta>().ToList();
        if (today.Count == 0) return today;
        int last = today[^1].GetMissionID();
        // Two stable orderings: the kind decides, the closing time orders within a kind.
        var list = today.OrderBy(m => m.GetMissionTimeRemaining()).OrderBy(m => TypeRank(m.Type)).ToList();
        // A live id after the last one without a row is passed over.
        for (int k = 1; k <= 3; k++)
            if (MissionMeta.Get(last + k) is { } next) list.Add(next);
        int lv = LevelPrizeMeta.GetLv(p.Exp);
        return list.OrderBy(m => p.MissionFinish(m.GetMissionID()) != 0).Where(m => m.Limit.Length == 0 || m.Limit[0] <= lv).ToList();
    }

    public static int TypeRank(int type) => type switch { 1 => 0, > 100 => 1, 4 => 2, _ => 3 };

    /// <summary>
    /// The slideshow's entries: with exactly three kept pictures, the first picture matching each of the first
    /// three missions' rooms, then the three in the loader's order; with fewer than three matched, or any
    /// other number, the first two (or three) in the loader's order.
    /// </summary>
    public static void Entries(List<ScrewPackage> kept, IReadOnlyList<MissionMeta> missions, List<ScrewPackage> into)
    {
        into.Clear();
        if (kept.Count == 3)
        {
            for (int i = 0; i < missions.Count && i < 3; i++)
            {
                string back = missions[i].Back;
                if (back.Length == 0) continue;
                foreach (var pic in kept)
                    if (pic.name.Contains(back, StringComparison.Ordinal))
                    {
                        into.Add(pic);
                        break;
                    }
            }
            if (into.Count < 3) into.Clear();
        }
        into.Add(kept[0]);
        into.Add(kept[1]);
        if (kept.Count == 3) into.Add(kept[2]);
    }
}
