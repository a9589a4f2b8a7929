using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>The other purchase kinds, each granting a fixed pack per goods id.</summary>
public abstract class PackClaimFace(string name, string kind, RewardBean pack) : PurchaseClaimFace
{
    public override string Name => name;
    public override string Kind => kind;
    protected override RewardBean? Reward(int goodsId) => goodsId > 0 ? pack : null;
}
