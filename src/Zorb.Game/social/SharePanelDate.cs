namespace Zorb.Game;

/// <summary>A saved shares list: the work, the paging cursor and the users shown.</summary>
public sealed class SharePanelDate
{
    public int count;
    public long worksID;
    public long index;
    public List<AccountBean> AccountList = new();
    public bool isArticle;
}
