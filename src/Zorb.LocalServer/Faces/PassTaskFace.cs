/*
 * Reports a player's weekly mission progress for the running pass season without writing anything.
 * Handle finds the season instance, works out how many weeks have begun, and overlays the stored
 * pass_week rows on zeroed counters. The mission tables, not the rows, decide how many counters
 * each string carries.
 */
using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "pass_task": one progress string per begun week of the running season ("c1:..:cN:free:premium",
/// a counter per mission of the week's set, then the two week gift flags) and the season set's counters,
/// from the stored rows; zeros where nothing has been counted.
/// </summary>
public sealed class PassTaskFace : Face
{
    public override string Name => "pass_task";

    public override string? Schema => PassStore.Schema;

    public const int WeekSeconds = 7 * 86400;

    public override BackBean Handle(FaceContext context)
    {
        var back = new PassTaskBack();
        var tables = PassTables.Current;
        if (PassStore.Running(context.Now) is not { } at || !tables.Seasons.TryGetValue(at.Season, out var season))
            return FaceContext.Reply(back);
        long user = context.Request.userId;
        // ToDictionary throws on a repeated week; the table's primary key rules that out once
        // user, season and cycle are fixed.
        var stored = context.Store.Query(
            "SELECT week, counters, free_gift, pay_gift FROM pass_week WHERE user_id = $u AND season = $s AND cycle = $c",
            r => (week: r.GetInt32(0), counters: r.GetString(1), free: r.GetInt32(2), pay: r.GetInt32(3)),
            ("$u", user), ("$s", at.Season), ("$c", at.Cycle)).ToDictionary(w => w.week);
        long startMs = new DateTimeOffset(at.Start).ToUnixTimeMilliseconds() + StartSeconds(at.Season) * 1000L;
        // Eight days after the start, 691200000 / 604800000 gives 1, plus 1 makes 2 begun weeks.
        // The upper clamp keeps the WeekMission index below in range after the last week.
        int begun = (int)Math.Clamp((context.Now - startMs) / (WeekSeconds * 1000L) + 1, 0, season.WeekMission.Length);
        for (int week = 0; week < begun; week++)
        {
            int missions = tables.MissionSets.GetValueOrDefault(season.WeekMission[week]);
            var counters = new int[missions];
            int free = 0, pay = 0;
            if (stored.TryGetValue(week, out var w))
            {
                var parts = w.counters.Split(':', StringSplitOptions.RemoveEmptyEntries);
                // Surplus stored counters are dropped, while missing or unreadable ones stay 0, so
                // the two gift flags keep their place after the set's last mission.
                for (int i = 0; i < missions && i < parts.Length; i++)
                    int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out counters[i]);
                (free, pay) = (w.free, w.pay);
            }
            back.missionPro.Add(string.Join(':', counters.Select(c => c.ToString(CultureInfo.InvariantCulture)).Append(free.ToString(CultureInfo.InvariantCulture)).Append(pay.ToString(CultureInfo.InvariantCulture))));
        }
        back.seasonPro = [.. new int[tables.MissionSets.GetValueOrDefault(season.SeasonMission)]];
        return FaceContext.Reply(back);
    }

    /// <summary>
    /// A season absent from the catalogue adds no offset, so its weeks count from the instance's
    /// start date.
    /// </summary>
    static long StartSeconds(int season) =>
        SaleCatalogue.Current.Seasons.TryGetValue(season, out var s) ? s.StartTime : 0;
}
