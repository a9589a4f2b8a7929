using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"recharge_reward": diamonds; a player's first diamond order answers its bonus diamonds as the state.</summary>
public sealed class RechargeRewardFace : PurchaseClaimFace
{
    // Diamonds and bonus of the store's packs, by goods id, as the store table sells them.
    static readonly Dictionary<int, (int diamonds, int give)> Packs = new()
    {
        [1] = (60, 0), [2] = (300, 30), [3] = (650, 100), [4] = (1350, 250), [5] = (3500, 800), [6] = (7200, 2000), [7] = (300, 0),
    };

    public override string Name => "recharge_reward";

    public override string? Schema => "CREATE TABLE IF NOT EXISTS first_recharge (user_id INTEGER PRIMARY KEY, at INTEGER NOT NULL);";

    protected override RewardBean? Reward(int goodsId) =>
        Packs.TryGetValue(goodsId, out var p) ? new RewardBean { diamond = p.diamonds + p.give } : null;

    protected override int GrantedState(FaceContext context, int goodsId)
    {
        bool first = context.Store.Execute("INSERT OR IGNORE INTO first_recharge (user_id, at) VALUES ($u, $t)",
            ("$u", context.Request.userId), ("$t", context.Now)) == 1;
        return first ? Packs[goodsId].diamonds : NormalInfoBackState.Success;
    }
}
