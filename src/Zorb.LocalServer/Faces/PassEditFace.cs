using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "pass_edit" 0: the claim of a pass level ("L:0") or of every level up to L ("L:1"). The level is
/// judged against the points the server stored; each unclaimed free prize, and premium prize when
/// unlocked, is granted once, with its claim bits, in one transaction.
/// </summary>
public sealed class PassEditFace : Face
{
    public override string Name => "pass_edit";

    /// <summary>The reply state of a granted claim; any other value changed nothing.</summary>
    public const int Claimed = 0, Refused = 1;
    public const int LevelClaim = 0;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        if (ask.value != LevelClaim) return Refuse(context, $"value {ask.value} is not a level claim");
        var parts = (ask.msg ?? "").Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || parts[1] is not ("0" or "1"))
            return Refuse(context, $"msg '{ask.msg}' does not read");
        bool all = parts[1] == "1";
        if (PassStore.Running(context.Now) is not { } at) return Refuse(context, "no season's exchange window is open");
        var tables = PassTables.Current;
        if (!tables.Seasons.TryGetValue(at.Season, out var season) || level < 1 || level > season.LimitLevel)
            return Refuse(context, $"level {level} is outside season {at.Season}");
        long user = context.Request.userId;
        var prizes = DailyTables.Current;
        string? why = null;
        var reward = PlayerPurse.UpdatePlayer(context.Store, user, (player, tx) =>
        {
            var row = PassStore.Read(tx, user, at);
            int reached = tables.Level(at.Season, row.point);
            if (level > reached)
            {
                why = $"level {level} is above the stored level {reached}";
                return (false, (RewardBean?)null);
            }
            var sum = new RewardBean();
            bool any = false;
            for (int lv = all ? 1 : level; lv <= level; lv++)
            {
                if (tables.Row(at.Season, lv) is not { } rowOf) continue;
                if (!PassLevels.Claimed(row.state1, lv))
                {
                    if (rowOf.FreePrize != 0) { sum = DailyTables.Sum(sum, prizes.PassReward(rowOf.FreePrize, false, context.Now)); any = true; }
                    PassLevels.Mark(row.state1, lv);
                }
                if (row.unlock && rowOf.HighPrize != 0 && !PassLevels.Claimed(row.state2, lv))
                {
                    sum = DailyTables.Sum(sum, prizes.PassReward(rowOf.HighPrize, true, context.Now));
                    PassLevels.Mark(row.state2, lv);
                    any = true;
                }
            }
            if (!any)
            {
                why = $"nothing left to claim up to level {level}";
                return (false, null);
            }
            Grant(player, tx, user, sum, all);
            row.clover += sum.clover;
            PassStore.Write(tx, user, at, row);
            PassStore.AddPoints(tx, user, sum.point, context.Now);
            return (true, sum);
        });
        if (reward is null) return Refuse(context, why ?? $"user {user} is unknown");
        context.Log.Info($"pass_edit: user {user} claimed {(all ? "levels 1 to" : "level")} {level} of season {at.Season}");
        return FaceContext.Reply(new NormalInfoBack { state = Claimed, reward = reward });
    }

    /// <summary>
    /// The kinds of a pass reward the pass row does not hold: the purse and furniture, frames (the worn
    /// one as the client wears it: the last of a claim of all, the first of one level), clothes and flower pieces.
    /// </summary>
    internal static void Grant(LoginInfoBack player, PlayerTx tx, long user, RewardBean reward, bool all)
    {
        WorksSendFace.Apply(player, reward, null);
        var u = player.user ??= new UserBean();
        foreach (int frame in reward.frame)
            if (!u.frames.Contains(frame)) u.frames.Add(frame);
        if (reward.frame.Length > 0)
            (player.account ??= new AccountBean()).frameId = all ? reward.frame[^1] : reward.frame[0];
        foreach (var cloth in reward.avatarStocks)
            if (player.avatarStockBeans.All(s => s.id != cloth.id)) player.avatarStockBeans.Add(new AvatarStockBean { id = cloth.id, time = cloth.time });
        foreach (var piece in reward.flowers)
            tx.Execute(
                """
                INSERT INTO flowers (user_id, flower_id, piece) VALUES ($u, $f, $p)
                ON CONFLICT(user_id, flower_id) DO UPDATE SET piece = piece + excluded.piece
                """,
                ("$u", user), ("$f", piece.id), ("$p", piece.count));
    }

    static BackBean Refuse(FaceContext context, string why)
    {
        context.Log.Info($"pass_edit: user {context.Request.userId} refused: {why}");
        return FaceContext.Reply(new NormalInfoBack { state = Refused });
    }
}
