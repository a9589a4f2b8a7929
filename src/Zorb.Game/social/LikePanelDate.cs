namespace Zorb.Game;

/// <summary>A saved likes list: the work, the paging cursor and the users shown.</summary>
public sealed class LikePanelDate
{
    public int count;
    public long worksID;
    public long index;
    public List<AccountBean> AccountList = new();
    public bool isArticle;
}
