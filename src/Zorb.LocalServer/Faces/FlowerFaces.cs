using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"flower_list" {0, "0"}: the player's flowers with a stored state and the seconds until the free draw.</summary>
public sealed class FlowerListFace : Face
{
    public override string Name => "flower_list";
    public override string? Schema => FlowerGarden.Schema;

    public override BackBean Handle(FaceContext context)
    {
        long user = context.Request.userId;
        var table = FlowerGarden.Table;
        var reply = new FlowerListBack { wait = FlowerGarden.Wait(FlowerGarden.Draws(context.Store, user).next, context.Now) };
        foreach (var (id, (star, piece)) in FlowerGarden.States(context.Store, user).OrderBy(f => f.Key))
            if (table.TryGetValue(id, out var flower)) reply.flowers.Add(FlowerGarden.Bean(flower, star, piece));
        return FaceContext.Reply(reply);
    }
}

/// <summary>
/// "flower_countdown" {0, "0"}: the free draw. Only once the wait is over: the drawn fragments ride in
/// the envelope's <c>pieces</c> and the wait restarts; an early draw answers <c>state</c> 1, no
/// fragments and the wait left. The envelope stays a success: its other states are the client's
/// error policy.
/// </summary>
public sealed class FlowerCountdownFace : Face
{
    public const int Drawn = 0, Early = 1;
    public override string Name => "flower_countdown";
    /// <summary>Seconds from a draw to the next (the server's configuration).</summary>
    public int WaitSeconds = FlowerGarden.DefaultWaitSeconds;

    public override BackBean Handle(FaceContext context)
    {
        long user = context.Request.userId;
        long now = context.Now;
        var result = PlayerPurse.UpdatePlayer(context.Store, user, (player, tx) =>
        {
            var (next, draws) = tx.Scalar("SELECT next_draw FROM flower_draws WHERE user_id = $u", ("$u", user)) is long n
                ? (n, Convert.ToInt32(tx.Scalar("SELECT draws FROM flower_draws WHERE user_id = $u", ("$u", user))))
                : (0L, 0);
            if (next > now) return (false, (state: Early, wait: FlowerGarden.Wait(next, now), piece: (FlowerPieceBean?)null));
            var piece = FlowerGarden.Drawn(user, draws, FlowerGarden.Table);
            long after = now + WaitSeconds * 1000L;
            tx.Execute(
                """
                INSERT INTO flower_draws (user_id, next_draw, draws) VALUES ($u, $n, 1)
                ON CONFLICT(user_id) DO UPDATE SET next_draw = excluded.next_draw, draws = draws + 1
                """,
                ("$u", user), ("$n", after));
            if (piece.id != 0)
                tx.Execute(
                    """
                    INSERT INTO flowers (user_id, flower_id, piece) VALUES ($u, $f, $p)
                    ON CONFLICT(user_id, flower_id) DO UPDATE SET piece = piece + excluded.piece
                    """,
                    ("$u", user), ("$f", piece.id), ("$p", piece.count));
            return (true, (state: Drawn, wait: FlowerGarden.Wait(after, now), piece: piece.id != 0 ? piece : null));
        });
        if (result.piece is null && result.state == Drawn && result.wait == 0)
            return FaceContext.Reply(new FlowerCountdownBack { state = Early });
        var bean = FaceContext.Reply(new FlowerCountdownBack { state = result.state, wait = result.wait });
        if (result.piece is { } drawn) bean.pieces.Add(drawn);
        context.Log.Info(result.state == Drawn
            ? $"flower_countdown: user {user} drew {result.piece?.count} of flower {result.piece?.id}"
            : $"flower_countdown: user {user} is early by {result.wait} s");
        return bean;
    }
}

/// <summary>
/// "flower_upgrade" {flower id, "0"}: unlocks the flower or raises it one star when it is in the
/// collection, below star 5 and its fragments cover the next level; else <c>state</c> 1 and nothing
/// changes. The fragments go and the star rises in one transaction with the player's record: the
/// unlock (star 1) grants the flower itself, one piece in the stock; stars 2 to 5 grant
/// 100 coins times the star reached (<see cref="FlowerGarden.StarCoins"/>).
/// </summary>
public sealed class FlowerUpgradeFace : Face
{
    public const int Raised = 0, Refused = 1;
    public override string Name => "flower_upgrade";

    public override BackBean Handle(FaceContext context)
    {
        long user = context.Request.userId;
        int id = context.Read<NormalInfoSend>().value;
        long now = context.Now;
        if (!FlowerGarden.Table.TryGetValue(id, out var flower)) return Refuse(context, id, "is not in the collection");
        var back = PlayerPurse.UpdatePlayer(context.Store, user, (player, tx) =>
        {
            int star = Convert.ToInt32(tx.Scalar("SELECT star FROM flowers WHERE user_id = $u AND flower_id = $f", ("$u", user), ("$f", id)) ?? 0L);
            int piece = Convert.ToInt32(tx.Scalar("SELECT piece FROM flowers WHERE user_id = $u AND flower_id = $f", ("$u", user), ("$f", id)) ?? 0L);
            int need = flower.Need(star);
            if (star >= FlowerGarden.MaxStar || piece < need) return (false, (FlowerUpgradeBack?)null);
            star++;
            piece -= need;
            tx.Execute("UPDATE flowers SET star = $s, piece = $p WHERE user_id = $u AND flower_id = $f", ("$s", star), ("$p", piece), ("$u", user), ("$f", id));
            var reward = new RewardBean();
            if (star == 1)
            {
                player.stocks ??= [];
                var owned = player.stocks.FirstOrDefault(s => s?.id == id);
                if (owned is not null) owned.count++;
                else player.stocks = [.. player.stocks, new StockBean { id = id, count = 1, time = now }];
                reward.stocks = [new StockBean { id = id, count = 1, time = now }];
            }
            else
            {
                player.user ??= new UserBean();
                reward.gold = FlowerGarden.StarCoins(star);
                player.user.gold += reward.gold;
            }
            return (true, new FlowerUpgradeBack { state = Raised, flower = FlowerGarden.Bean(flower, star, piece), reward = reward });
        });
        if (back is null) return Refuse(context, id, "has too few fragments or is at the top star");
        context.Log.Info($"flower_upgrade: user {user} raised flower {id} to star {back.flower.star}");
        return FaceContext.Reply(back);
    }

    static BackBean Refuse(FaceContext context, int id, string why)
    {
        context.Log.Info($"flower_upgrade: flower {id} {why}; refused");
        var stored = FlowerGarden.States(context.Store, context.Request.userId).GetValueOrDefault(id);
        var flower = FlowerGarden.Table.TryGetValue(id, out var row) ? FlowerGarden.Bean(row, stored.star, stored.piece) : new FlowerBean { id = id };
        return FaceContext.Reply(new FlowerUpgradeBack { state = Refused, flower = flower });
    }
}
