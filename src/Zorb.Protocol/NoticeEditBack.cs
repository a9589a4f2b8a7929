namespace Zorb.Protocol;

/// <summary>
/// The reply of "notice_edit": the thread a notice points at. <see cref="feed"/> is null for a sign the server does not
/// know; an <see cref="account"/> with user id 0 stands for no author.
/// </summary>
public sealed class NoticeEditBack
{
    /// <summary>The comment or reply to scroll to.</summary>
    public long replyId;
    /// <summary>How many comments (or replies of <see cref="comment"/>) older than those delivered are still on the server.</summary>
    public int num;
    public FeedBean? feed;
    public AccountBean? account;
    /// <summary>The comment whose replies are delivered, for the notices about replies.</summary>
    public CommentBean? comment;
    public List<CommentBean> comments = new();
}
