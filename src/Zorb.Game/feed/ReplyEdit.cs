using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// "reply_edit" and the thread paging requests: how every screen posts, likes and shares, and the
/// 30-day rule that closes old works to all of it.
/// </summary>
public static class ReplyEdit
{
    public const string Face = "reply_edit";
    /// <summary>Age in milliseconds from which a work is closed to comments, likes of its rows and shares: 30 days.</summary>
    public const long ClosedAge = 2_592_000_000L;
    public const int ClosedTitle = 13092, ClosedMessage = 13093, ClosedButton = 12001;

    public static bool IsClosed(long worksTime, long now) => now - worksTime >= ClosedAge;

    /// <summary>True while the work is open; else shows the closed popup and gives false, so the caller sends nothing.</summary>
    public static bool CheckOpen(long worksTime)
    {
        if (!IsClosed(worksTime, NetWork.Timestamp)) return true;
        CommonPopupMgr.Instance?.ShowPopup(ClosedTitle, ClosedMessage, ClosedButton);
        return false;
    }

    static string Time(long ms) => ms.ToString(CultureInfo.InvariantCulture);

    /// <summary>A share of a work or article (type 4); the reply's state is what the share count grows by.</summary>
    public static ReplyInfoSend Share(long worksId, long authorId, long worksTime) =>
        new() { worksId = worksId, authorId = authorId, type = ReplyInfoSend.Share, text = Time(worksTime) };

    /// <summary>A like on a work (type 3) or on a score mail's top design (type 7).</summary>
    public static ReplyInfoSend LikeWork(long worksId, long authorId, long worksTime, bool topDesign = false) =>
        new() { worksId = worksId, authorId = authorId, type = topDesign ? ReplyInfoSend.LikeTopDesign : ReplyInfoSend.LikeWork, text = Time(worksTime) };

    public static ReplyInfoSend LikeComment(long worksId, long commentId, long commentAuthorId, long worksTime) =>
        new() { worksId = worksId, replyId = commentId, authorId = commentAuthorId, type = ReplyInfoSend.LikeComment, text = Time(worksTime) };

    public static ReplyInfoSend LikeReply(long worksId, long replyId, long replyAuthorId, long worksTime) =>
        new() { worksId = worksId, subId = replyId, subAuthorId = replyAuthorId, type = ReplyInfoSend.LikeReply, text = Time(worksTime) };

    /// <summary>A new comment (type 1).</summary>
    public static ReplyInfoSend Comment(long worksId, long worksAuthorId, string text) =>
        new() { worksId = worksId, authorId = worksAuthorId, type = ReplyInfoSend.Comment, text = CommentText.Encode(text), user = Poster() };

    /// <summary>A reply to a comment (type 2).</summary>
    public static ReplyInfoSend Reply(long worksId, long commentId, long commentAuthorId, long worksAuthorId, string text) =>
        new()
        {
            worksId = worksId, replyId = commentId, authorId = commentAuthorId, subAuthorId = worksAuthorId,
            type = ReplyInfoSend.Reply, text = CommentText.Encode(text), user = Poster(),
        };

    /// <summary>A reply to a reply (type 10), filed under the answered reply's comment.</summary>
    public static ReplyInfoSend ReplyToReply(long worksId, long commentId, long commentAuthorId, long replyId, long replyAuthorId, string text) =>
        new()
        {
            worksId = worksId, replyId = commentId, authorId = commentAuthorId, subId = replyId, subAuthorId = replyAuthorId,
            type = ReplyInfoSend.ReplyToReply, text = CommentText.Encode(text), user = Poster(),
        };

    static AccountBean Poster()
    {
        var p = PlayerData.Instance;
        return new AccountBean { fbId = p.FbId, name = p.UserName, head = p.UserPhoto };
    }

    /// <summary>
    /// Sends the record; the callback gets the reply's record, or null when none arrived or it did not parse.
    /// <paramref name="failed"/> is told when no reply will come (a request given up or dropped), so a screen holding
    /// a button until the reply can let go.
    /// </summary>
    public static void Send(ReplyInfoSend send, Action<NormalInfoBack?>? callback, Action? failed = null)
    {
        if (NetWork.Instance is not { } net)
        {
            failed?.Invoke();
            return;
        }
        net.NetWortRequest(Face, WireJson.Serialize(send), back =>
        {
            if (callback is null) return;
            callback(back is not null && WireJson.TryDeserialize<NormalInfoBack>(back.back, out var reply) ? reply : null);
        }, failed is null ? null : _ => failed());
    }

    /// <summary>A like reply's effect: a non-zero state flips the flag and moves the count the same way; 0 changes nothing.</summary>
    public static void ApplyLike(long state, ref int liked, ref int like)
    {
        if (state == 0) return;
        if (liked == 1) { liked = 0; like--; }
        else { liked = 1; like++; }
    }

    /// <summary>"info_reply": value 0 pages a work's comments, 1 a comment's replies: "{id}:{cursor}:{earliest time held, 0 when none}".</summary>
    public static NormalInfoSend InfoReply(int value, long id, long cursor, long earliest) =>
        new() { value = value, msg = string.Join(':', Time(id), Time(cursor), Time(earliest)) };

    /// <summary>"info_newreply" value 0: newer comments of a work, "{worksId}::{latest}".</summary>
    public static NormalInfoSend NewComments(long worksId, long latest) =>
        new() { value = 0, msg = Time(worksId) + "::" + Time(latest) };

    /// <summary>"info_newreply" value 1: newer replies of a comment, "{worksId}:{commentId}:{latest}".</summary>
    public static NormalInfoSend NewReplies(long worksId, long commentId, long latest) =>
        new() { value = 1, msg = string.Join(':', Time(worksId), Time(commentId), Time(latest)) };

    /// <summary>The age text under a comment, a reply or a work.</summary>
    public static string Age(long postTime, long now) => GlobalTools.InitTime2(postTime, now - postTime);
}
