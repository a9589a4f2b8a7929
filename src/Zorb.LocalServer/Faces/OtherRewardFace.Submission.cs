using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

// The design submission's video bonus: "5:clickTime:missionId", once a player and US-time day, for a work of that mission stored that day.
public sealed partial class OtherRewardFace
{
    public const int SubmissionPlacement = 5;

    BackBean SubmissionBonus(FaceContext context, string[] parts, long clickTime)
    {
        if (parts.Length != 3 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int missionId) || missionId <= 0)
        {
            context.Log.Info("other_reward: the submission bonus claim is not 5:clickTime:missionId");
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        }
        if (VideoRules.Of(context.Store).FirstOrDefault(r => r.id == SubmissionPlacement) is not { open: true } rule)
            return FaceContext.Reply(new NormalInfoBack { state = Refused });

        long user = context.Request.userId, day = UsDay(context.Now);
        var reward = new RewardBean { gold = rule.reward.gold };
        // The bonus follows a work the server stored this US-time day; one statement checks the day's
        // claim and records this one, so two claims at once cannot both pass.
        bool granted = Pay(context, reward, tx => SubmittedOn(tx, user, missionId, day) && tx.Execute(
            """
            INSERT INTO video_reward (user_id, placement, click_time, day, claimed, mission)
            SELECT $u, $p, $c, $d, $t, $m
            WHERE NOT EXISTS (SELECT 1 FROM video_reward WHERE user_id = $u AND placement = $p AND day = $d)
            ON CONFLICT (user_id, placement, click_time) DO NOTHING
            """,
            ("$u", user), ("$p", SubmissionPlacement), ("$c", clickTime), ("$d", day), ("$t", context.Now), ("$m", missionId)) > 0);
        if (!granted)
        {
            context.Log.Info($"other_reward: no submission bonus due to user {user} for mission {missionId} today");
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        }
        context.Log.Info($"other_reward: submission bonus for mission {missionId}");
        return FaceContext.Reply(new NormalInfoBack { state = 0, reward = reward });
    }

    /// <summary>Whether the player's work for the mission was stored on the US-time day (read from the submissions' feed).</summary>
    static bool SubmittedOn(PlayerTx tx, long user, int missionId, long day)
    {
        if (tx.Scalar("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'feed_works'") is null) return false;
        long from = day * DayMs + UsOffsetMs;
        return tx.Scalar("SELECT 1 FROM feed_works WHERE user_id = $u AND mission_id = $m AND time >= $f AND time < $e LIMIT 1",
            ("$u", user), ("$m", missionId), ("$f", from), ("$e", from + DayMs)) is not null;
    }
}
