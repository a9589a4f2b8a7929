namespace Zorb.Game;

/// <summary>A saved reply screen: the comment answered, the unsent reply and the replies shown.</summary>
public sealed class Comment2PanelDate
{
    public bool init;
    public long worksID;
    public string txt = "";
    public Feed1Bean? feed;
    public Comment1Bean? comment;
    public Action<List<Comment1Bean>>? callback;
    public List<Comment1Bean> replyList = new();
}
