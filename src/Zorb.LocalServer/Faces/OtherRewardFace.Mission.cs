using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

// The mission video bonus: "1:clickTime:missionId", once a player and US-time day, for a mission open for
// submissions now, after the day's designs reached the rule's target, and never twice for one mission.
public sealed partial class OtherRewardFace
{
    public const int MissionPlacement = 1;

    /// <summary>The mission tables the bonus checks a mission against; the packaged ones unless a test sets them.</summary>
    public DesignTables? Tables { get; init; }

    DesignTables Design => Tables ?? DesignTables.Current;

    BackBean MissionBonus(FaceContext context, string[] parts, long clickTime)
    {
        if (parts.Length != 3 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int missionId) || missionId <= 0)
        {
            context.Log.Info("other_reward: the mission bonus claim is not 1:clickTime:missionId");
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        }
        long user = context.Request.userId, now = context.Now, day = UsDay(now);
        if (VideoRules.Of(context.Store).FirstOrDefault(r => r.id == MissionPlacement) is not { open: true } rule
            || !Design.TakesSubmissions(missionId, now))
        {
            context.Log.Info($"other_reward: no mission bonus for mission {missionId} now");
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        }
        var reward = new RewardBean { gold = rule.reward.gold, diamond = rule.reward.diamond };
        int usDate = DailyRecord.UsDate(now);
        // One statement checks the day's designs, today's claim and the mission's earlier ones and records
        // this claim, so two claims at once cannot both pass.
        bool granted = Pay(context, reward, tx => tx.Execute(
            """
            INSERT INTO video_reward (user_id, placement, click_time, day, claimed, mission)
            SELECT $u, $p, $c, $d, $t, $m
            WHERE (SELECT COALESCE(MAX(design), 0) FROM daily_record WHERE user_id = $u AND day = $ud) >= $n
              AND NOT EXISTS (SELECT 1 FROM video_reward WHERE user_id = $u AND placement = $p AND (day = $d OR mission = $m))
            ON CONFLICT (user_id, placement, click_time) DO NOTHING
            """,
            ("$u", user), ("$p", MissionPlacement), ("$c", clickTime), ("$d", day), ("$t", now), ("$m", missionId),
            ("$ud", usDate), ("$n", rule.tarNum)) > 0);
        if (!granted)
        {
            context.Log.Info($"other_reward: no mission bonus due to user {user} for mission {missionId} today");
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        }
        context.Log.Info($"other_reward: mission bonus for mission {missionId}");
        return FaceContext.Reply(new NormalInfoBack { state = 0, reward = reward });
    }

    /// <summary>A placement's credited missions: today's at the head (0 for none), then the earlier ones, newest first.</summary>
    public static List<int> CreditedMissions(ServerStore store, long userId, int placement, long day)
    {
        var rows = store.Query("SELECT day, mission FROM video_reward WHERE user_id = $u AND placement = $p AND mission > 0 ORDER BY day DESC, click_time DESC",
            r => (day: r.GetInt64(0), mission: r.GetInt32(1)), ("$u", userId), ("$p", placement));
        var ids = new List<int> { rows.FirstOrDefault(r => r.day == day).mission };
        foreach (var r in rows)
            if (r.day < day) ids.Add(r.mission);
        return ids;
    }
}
