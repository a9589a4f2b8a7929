namespace Zorb.Protocol;

/// <summary>The reply of "info_reply" and "info_newreply": the next cursor and the comments or replies delivered.</summary>
public sealed class ReplyListBack
{
    public int index;
    public FeedBean? feed;
    public CommentBean? comment;
    public List<CommentBean> comments = new();
}
