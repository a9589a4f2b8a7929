using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// A claim of a paid purchase: {value goods id, msg order id}. Only an order that the payment
/// backend reported is granted, and each only once (9527 with its reward); anything else is 9529.
/// </summary>
public abstract class PurchaseClaimFace : Face
{
    public const int Unpaid = 9529;

    /// <summary>What the goods grant; null for goods the store does not sell.</summary>
    protected abstract RewardBean? Reward(int goodsId);

    /// <summary>The state of a granted claim; the diamond store answers a first purchase differently.</summary>
    protected virtual int GrantedState(FaceContext context, int goodsId) => NormalInfoBackState.Success;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        var reward = Reward(ask.value);
        if (reward is null || !PaidOrders.TryClaim(context.Store, ask.msg, context.Request.userId, context.Now, out _))
        {
            context.Log.Info($"{Name}: order '{ask.msg}' for goods {ask.value} is not paid or was granted already");
            return FaceContext.Reply(new NormalInfoBack { state = Unpaid });
        }
        return FaceContext.Reply(new NormalInfoBack { state = GrantedState(context, ask.value), reward = reward });
    }
}
