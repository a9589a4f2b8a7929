namespace Zorb.Game;

/// <summary>One display row of a comment thread: a comment (level 2) or a reply under it (level 3), with its sort keys.</summary>
public sealed class AllReplyDate
{
    public const int CommentRow = 2, ReplyRow = 3;

    public int levelReply;
    public Comment1Bean? comment1Bean;
    /// <summary>The record the row shows.</summary>
    public ReplyBean? replyBean;
    /// <summary>The time of the comment the row belongs to; the first sort key.</summary>
    public long time2;
    /// <summary>0 for a comment row, else the reply's time; the second sort key.</summary>
    public long time3;
    /// <summary>Comment rows: how many of the comment's replies are among the rows.</summary>
    public int curSubCount;
}
