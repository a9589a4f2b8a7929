namespace Zorb.Protocol;

/// <summary>The reply to a purchase with diamonds or coins: what the player receives and what was paid.</summary>
public sealed class BuyInfoBack
{
    /// <summary>9527 for a sale, 1 for a refusal.</summary>
    public int state;
    /// <summary>What the player receives; a furniture purchase holds the bought piece first in <see cref="RewardBean.stocks"/>.</summary>
    public RewardBean add = new();
    /// <summary>What the player pays: coins in gold, diamonds in diamond.</summary>
    public RewardBean del = new();
}
