namespace Zorb.Protocol;

/// <summary>The reply of "works_send": the new work and what the submission earned and used up.</summary>
public sealed class WorksInfoBack
{
    public long worksId;
    public long time;
    public int state;
    public int exp;
    public RewardBean add = new();
    public RewardBean del = new();
    public RewardBean level = new();
    /// <summary>A pass level-up notice, two values joined by ':'.</summary>
    public string showView = "";
}
