namespace Zorb.Protocol;

/// <summary>"flower_upgrade": state 0 when the flower was raised, its new state and what the new level grants.</summary>
public sealed class FlowerUpgradeBack
{
    public int state;
    public FlowerBean flower = new();
    public RewardBean reward = new();
}
