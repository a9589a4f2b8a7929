namespace Zorb.Protocol;

/// <summary>
/// A comment as paging answers carry it: <see cref="info"/> holds
/// replyId:worksId:parentId:userId:time:Base64 text:fbid:name:head.
/// </summary>
public sealed class CommentBean
{
    public long replyId;
    /// <summary>All replies of the comment on the server, not only those in <see cref="sub"/>.</summary>
    public int subs;
    public string info = "";
    public int like;
    public int liked;
    public List<ReplyBean> sub = new();
    public int frameId;
}
