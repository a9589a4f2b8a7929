namespace Zorb.Protocol;

/// <summary>The reply record of "buy_normal": what was bought and what it cost.</summary>
public sealed class BuyInfoBack
{
    public int state;
    public RewardBean add = new();
    public RewardBean del = new();
}
