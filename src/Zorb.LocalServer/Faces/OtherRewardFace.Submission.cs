using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

// The design submission's video bonus: "5:clickTime:missionId", once a player and US-time day.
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

        // One statement checks the day's claim and records this one, so two claims at once cannot both pass.
        int granted = context.Store.Execute(
            """
            INSERT INTO video_reward (user_id, placement, click_time, day, claimed)
            SELECT $u, $p, $c, $d, $t
            WHERE NOT EXISTS (SELECT 1 FROM video_reward WHERE user_id = $u AND placement = $p AND day = $d)
            ON CONFLICT (user_id, placement, click_time) DO NOTHING
            """,
            ("$u", context.Request.userId), ("$p", SubmissionPlacement), ("$c", clickTime), ("$d", UsDay(context.Now)), ("$t", context.Now));
        if (granted == 0) return FaceContext.Reply(new NormalInfoBack { state = Refused });
        context.Log.Info($"other_reward: submission bonus for mission {missionId}");
        return FaceContext.Reply(new NormalInfoBack { state = 0, reward = new RewardBean { gold = rule.reward.gold } });
    }
}
