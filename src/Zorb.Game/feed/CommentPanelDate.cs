namespace Zorb.Game;

/// <summary>A saved comment screen: its paging cursor, the work or article and the rows shown.</summary>
public sealed class CommentPanelDate
{
    public bool init;
    public long point;
    public bool isArticle;
    public Feed1Bean? feed;
    public AccountBean? account;
    public Comment1Bean? reply;
    public List<AllReplyDate> replyList = new();
}
