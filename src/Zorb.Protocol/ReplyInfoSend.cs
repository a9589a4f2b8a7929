namespace Zorb.Protocol;

/// <summary>
/// The body of "reply_edit": a comment or reply posted, a like switched or a share counted, by <see cref="type"/>
/// (1 comment, 2 reply, 10 reply to a reply, 3 and 7 work likes, 8 comment like, 9 reply like, 4 share).
/// </summary>
public sealed class ReplyInfoSend
{
    public const int Comment = 1, Reply = 2, LikeWork = 3, Share = 4, LikeTopDesign = 7, LikeComment = 8, LikeReply = 9, ReplyToReply = 10;

    public long worksId;
    public long replyId;
    public long authorId;
    public long subId;
    public long subAuthorId;
    public int type;
    /// <summary>Base64 of the posted text, or for likes and shares the work's time in milliseconds as decimal text.</summary>
    public string text = "";
    /// <summary>The poster, for posts only.</summary>
    public AccountBean? user;
}
