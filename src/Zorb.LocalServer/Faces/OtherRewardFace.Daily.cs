using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

// The daily rewards of "other_reward": the sign-in (value 0), a daily task or all of them (2), an
// activity chest (3), and the video bonuses of the diamond store (11 "3:") and the daily tasks (11 "4:").
public sealed partial class OtherRewardFace
{
    public const int SignIn = 0, DailyTask = 2, DailyChest = 3;
    public const int StorePlacement = 3, DailyPlacement = 4;
    /// <summary>The reply state of a task claim that found nothing to pay.</summary>
    public const int NothingDue = -1;

    /// <summary>The reply of a daily value, or null when the value is another's.</summary>
    BackBean? DailyReward(FaceContext context, NormalInfoSend ask)
    {
        return ask.value switch
        {
            SignIn => SignInReward(context),
            DailyTask => TaskReward(context, ask.msg),
            DailyChest => ChestReward(context, ask.msg),
            _ => null,
        };
    }

    /// <summary>Today's calendar prize once a UTC day, with the video rules as extra; a repeat gets an empty reward.</summary>
    static BackBean SignInReward(FaceContext context)
    {
        long user = context.Request.userId;
        var rules = VideoRules.ForPlayer(context.Store, user, context.Now);
        string extra = WireJson.Serialize(rules);
        var today = DateTime.UnixEpoch.AddMilliseconds(context.Now);
        var tables = DailyTables.Current;
        var month = today.Month % 2 == 1 ? tables.OddMonths : tables.EvenMonths;
        var reward = month.TryGetValue(today.Day, out var row) ? tables.Reward(row.prize, row.furniture) : new RewardBean();
        if (!Pay(context, reward, tx => DailyRecord.SignToday(tx, user, context.Now)))
        {
            context.Log.Info($"other_reward: user {user} signed in today already");
            return FaceContext.Reply(new NormalInfoBack { state = Refused, extra = extra });
        }
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success, reward = reward, extra = extra });
    }

    /// <summary>A reached, unclaimed task ("-1": every one, and the chests the points reached before them): its prize, its points as the state.</summary>
    static BackBean TaskReward(FaceContext context, string? msg)
    {
        if (!int.TryParse(msg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            return FaceContext.Reply(new NormalInfoBack { state = NothingDue });
        long user = context.Request.userId;
        var tables = DailyTables.Current;
        var record = DailyRecord.Today(context.Store, user, context.Now);
        var due = tables.Tasks.Where(t => (id == -1 || t.TaskId == id) && (record.state >> (t.TaskId - 1) & 1) == 0
                                          && DailyRecord.Counter(record, t.TaskId) >= t.Num).ToList();
        var chests = id == -1
            ? tables.Chests.Where(c => (record.state2 >> (c.ActivityId - 1) & 1) == 0 && record.jump >= c.Activity).ToList()
            : [];
        // Claim all may find only chests: they are paid with no points.
        if (due.Count == 0 && chests.Count == 0) return FaceContext.Reply(new NormalInfoBack { state = NothingDue });
        var reward = new RewardBean();
        foreach (var t in due) reward = DailyTables.Sum(reward, tables.Reward(t.Reward));
        foreach (var c in chests) reward = DailyTables.Sum(reward, tables.Reward(c.Prize));
        int points = due.Sum(t => t.Activity);
        int taskBits = due.Aggregate(0, (m, t) => m | 1 << (t.TaskId - 1));
        int chestBits = chests.Aggregate(0, (m, c) => m | 1 << (c.ActivityId - 1));
        // The claim pays only when no other claim took these bits in between.
        bool paid = Pay(context, reward, tx => tx.Execute(
            """
            INSERT INTO daily_record (user_id, day, state, state2, jump) VALUES ($u, $d, $s, $c, $p)
            ON CONFLICT (user_id, day) DO UPDATE SET state = state | $s, state2 = state2 | $c, jump = jump + $p
            WHERE (state & $s) = 0 AND (state2 & $c) = 0
            """,
            ("$u", user), ("$d", DailyRecord.UsDate(context.Now)), ("$s", taskBits), ("$c", chestBits), ("$p", points)) > 0);
        if (!paid) return FaceContext.Reply(new NormalInfoBack { state = NothingDue });
        return FaceContext.Reply(new NormalInfoBack { state = points, reward = reward });
    }

    /// <summary>A reached, unclaimed chest gives 9527 and its prize; anything else a refusal.</summary>
    static BackBean ChestReward(FaceContext context, string? msg)
    {
        var tables = DailyTables.Current;
        if (!int.TryParse(msg, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || tables.Chests.FirstOrDefault(c => c.ActivityId == id) is not { } chest)
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        long user = context.Request.userId;
        int bit = 1 << (chest.ActivityId - 1);
        var reward = tables.Reward(chest.Prize);
        bool paid = Pay(context, reward, tx => tx.Execute(
            "UPDATE daily_record SET state2 = state2 | $b WHERE user_id = $u AND day = $d AND jump >= $a AND (state2 & $b) = 0",
            ("$u", user), ("$d", DailyRecord.UsDate(context.Now)), ("$b", bit), ("$a", chest.Activity)) > 0);
        if (!paid) return FaceContext.Reply(new NormalInfoBack { state = Refused });
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success, reward = reward });
    }

    /// <summary>A video bonus of the sign-in, the store or the daily tasks: within the rule's daily limit, once per click time.</summary>
    static BackBean DailyVideo(FaceContext context, int placement, long clickTime)
    {
        if (VideoRules.Of(context.Store).FirstOrDefault(r => r.id == placement) is not { open: true } rule)
            return FaceContext.Reply(new NormalInfoBack { state = Unsupported });
        bool granted = Pay(context, rule.reward, tx => tx.Execute(
            """
            INSERT INTO video_reward (user_id, placement, click_time, day, claimed)
            SELECT $u, $p, $c, $d, $t
            WHERE (SELECT COUNT(*) FROM video_reward WHERE user_id = $u AND placement = $p AND day = $d) < $max
            ON CONFLICT (user_id, placement, click_time) DO NOTHING
            """,
            ("$u", context.Request.userId), ("$p", placement), ("$c", clickTime), ("$d", UsDay(context.Now)), ("$t", context.Now), ("$max", rule.tarNum)) > 0);
        if (!granted) return FaceContext.Reply(new NormalInfoBack { state = Refused });
        return FaceContext.Reply(new NormalInfoBack { state = 0, reward = rule.reward });
    }
}
