namespace Zorb.Game;

/// <summary>A saved followers list: the paging cursor, the count and the users shown.</summary>
public sealed class FollowerPanelDate
{
    public long index;
    public int fansCount;
    public List<AccountBean> AccountList = new();
}
