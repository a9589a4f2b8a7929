using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// A claim of a paid purchase: {value goods id, msg order id}. One grant rule for every purchase
/// kind: an order the payment backend reported, paid by the claiming player's account, whose kind
/// text names this face's kind and the claimed goods id, and whose paid store product is one these
/// goods are sold under, is granted once: the grant's row and the credit to the stored player commit
/// in one transaction, its reply kept; a repeated claim of it gets that reply again and credits
/// nothing. The goods come from the product paid, never from the price, a display text of the store.
/// An order not reported yet is 9529; another player's order, a goods or product mismatch or a
/// malformed id get a negative state.
/// </summary>
public abstract class PurchaseClaimFace : Face
{
    public const int Unpaid = 9529;
    /// <summary>Refusals: the order id is not one the backend issues; the kind text names other goods; another account paid.</summary>
    public const int Malformed = -1, WrongGoods = -2, NotYours = -3;

    /// <summary>Orders of the paying account refused for their goods: never granted, so never listed as pending again.</summary>
    public override string? Schema => PaidOrders.RefusalSchema;

    /// <summary>The kind text's kind this face grants ("shoprecharge" of "shoprecharge:3").</summary>
    public abstract string Kind { get; }

    /// <summary>The type an unclaimed order of this kind is listed with in the envelope; null when such orders are never listed.</summary>
    public virtual int? PendingType => null;

    /// <summary>What the goods grant; null for goods the store does not sell.</summary>
    protected abstract RewardBean? Reward(int goodsId);

    /// <summary>Whether the goods are sold under the store product id; false for an empty or unknown one.</summary>
    protected abstract bool SoldAs(int goodsId, string productId);

    /// <summary>
    /// The reply state of a grant (9527), read inside the grant's transaction so two claims at once
    /// see each other; the diamond store answers a player's first pack with its bonus.
    /// </summary>
    protected virtual long GrantedState(PlayerTx tx, long userId, int goodsId) => NormalInfoBackState.Success;

    /// <summary>The bought-pack bits a grant sets in the player's purse.</summary>
    protected virtual long RechBits(int goodsId) => 0;

    /// <summary>What else a grant changes in the player's record, in the grant's own transaction; null for nothing.</summary>
    protected virtual Action<UserBean>? GrantChange(int goodsId, long now) => null;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        long user = context.Request.userId;
        string orderId = ask.msg ?? "";
        if (!PaidOrders.IsOrderId(orderId)) return Refuse(context, Malformed, "a malformed order id");

        if (PaidOrders.Granted(context.Store, orderId) is { } done) return Repeat(context, done, user, ask.value);

        var order = PaidOrders.Find(context.Store, orderId);
        if (order is null)
        {
            context.Log.Info($"{Name}: order {orderId} is not reported paid yet");
            return FaceContext.Reply(new NormalInfoBack { state = Unpaid });
        }
        var account = PaidOrders.AccountOf(context.Store, user);
        if (account is null || order.account != account) return Refuse(context, NotYours, $"order {orderId} of another account");
        if (!PaidOrders.TryKind(order.gameExt, out var kind, out int goods) || kind != Kind)
            return Refuse(context, WrongGoods, $"order {orderId} is not of kind {Kind}");
        if (goods != ask.value) return Refuse(context, WrongGoods, $"order {orderId} is not of goods {ask.value}");
        // The order itself names no goods this kind sells for what was paid: it can never be granted.
        if (Reward(goods) is not { } reward || string.IsNullOrEmpty(order.referenceId) || !SoldAs(goods, order.referenceId))
        {
            PaidOrders.Refuse(context.Store, orderId, context.Now);
            return Refuse(context, WrongGoods, $"order {orderId} paid for product '{order.referenceId}', not goods {goods} of {Kind}");
        }

        string? reply = PlayerPurse.UpdatePlayer(context.Store, user, (player, tx) =>
        {
            if (tx.Scalar("SELECT 1 FROM purchase_claims WHERE order_id = $o", ("$o", orderId)) is not null) return (false, (string?)null);
            long state = GrantedState(tx, user, goods);
            string text = WireJson.Serialize(new NormalInfoBack { state = state, reward = reward });
            var u = player.user ??= new UserBean();
            // A bonus state is diamonds on top of the pack: the purse gets both.
            u.diamond += reward.diamond + (state is >= 0 and not NormalInfoBackState.Success ? (int)state : 0);
            u.gold += reward.gold;
            u.power += reward.power;
            u.cash += reward.cash;
            u.rech |= RechBits(goods);
            GrantChange(goods, context.Now)?.Invoke(u);
            tx.Execute("INSERT INTO purchase_claims (order_id, user_id, goods_id, kind, face, claimed, reply) VALUES ($o, $u, $g, $k, $f, $t, $r)",
                ("$o", orderId), ("$u", user), ("$g", goods), ("$k", Kind), ("$f", Name), ("$t", context.Now), ("$r", text));
            return (true, text);
        });
        if (reply is null)
            return PaidOrders.Granted(context.Store, orderId) is { } raced ? Repeat(context, raced, user, ask.value)
                : Refuse(context, NotYours, $"user {user} is not stored");
        context.Log.Info($"{Name}: order {orderId} granted to user {user}");
        return new BackBean { back = reply, state = NormalInfoBackState.Success };
    }

    BackBean Repeat(FaceContext context, PaidOrders.Grant done, long user, int goodsId)
    {
        if (done.UserId != user) return Refuse(context, NotYours, $"order {done.OrderId} was granted to another player");
        if (done.GoodsId != goodsId || done.Kind != Kind) return Refuse(context, WrongGoods, $"order {done.OrderId} is not of goods {goodsId}");
        context.Log.Info($"{Name}: order {done.OrderId} claimed again; its reply repeated, nothing credited");
        return new BackBean { back = done.Reply, state = NormalInfoBackState.Success };
    }

    BackBean Refuse(FaceContext context, int state, string why)
    {
        context.Log.Info($"{Name}: {why}; refused ({state})");
        return FaceContext.Reply(new NormalInfoBack { state = state });
    }
}
