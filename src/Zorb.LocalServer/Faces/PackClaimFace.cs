using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>The other purchase kinds, each granting a fixed pack per goods id.</summary>
public abstract class PackClaimFace(string name, RewardBean pack) : PurchaseClaimFace
{
    public override string Name => name;
    protected override RewardBean? Reward(int goodsId) => goodsId > 0 ? pack : null;
}
