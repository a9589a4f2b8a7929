/*
 * Keeps the state of one likes list and turns it into page requests for its base class. A fresh
 * Init clears the list and cursor and sends the first request, while the restoring Init rebuilds
 * saved users without sending one itself. Landed then lowers the remaining count, which MorePages
 * reads together with the cursor. SavePanelDate records what the restoring Init takes back.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>The users who liked a work, an article, a comment or a reply, paged by the server's cursor and the count still to come.</summary>
public sealed class LikeUI : UserListUI
{
    public const int Singular = 11020, Plural = 11490;
    public const int WorkLikes = 6, CommentLikes = 11, ReplyLikes = 12;

    public int count, lastNum, isComment = 1;
    public long worksId, replyID;
    public bool isArticle;

    public void Init(int count, long worksId, Action<int>? callback, int isComment, long replyID, bool isArticle)
    {
        this.count = count;
        this.worksId = worksId;
        this.callback = callback;
        this.isComment = isComment;
        this.replyID = replyID;
        this.isArticle = isArticle;
        // The old users and cursor must go before Send, because PageRequest puts index into the
        // message.
        AccountList = null;
        index = 0;
        if (txtTitle != null) txtTitle.text = Title("{0} {1}", count, Singular, Plural);
        lastNum = count;
        Send();
    }

    /// <summary>The restore: the saved users at the saved position, paging on from the saved cursor.</summary>
    public void Init(Vector2 position, int count, long worksId, long index, List<AccountBean> AccountList, bool isArticle)
    {
        this.count = count;
        this.worksId = worksId;
        this.index = index;
        this.isArticle = isArticle;
        if (txtTitle != null) txtTitle.text = Title("{0} {1}", count, Singular, Plural);
        // Users already saved are not awaited again: a count of 50 with 20 saved leaves 30.
        lastNum = count - AccountList.Count;
        Rebuild(position, AccountList);
    }

    protected override NormalInfoSend PageRequest()
    {
        var inv = CultureInfo.InvariantCulture;
        // With worksId 42, replyID 7 and index 0, kind 1 sends "42:0" and kind 2 sends "42:7:0"; a
        // kind other than 1 or 2 is sent as a reply.
        return isComment switch
        {
            1 => new NormalInfoSend { value = WorkLikes, msg = string.Format(inv, "{0}:{1}", worksId, index) },
            2 => new NormalInfoSend { value = CommentLikes, msg = string.Format(inv, "{0}:{1}:{2}", worksId, replyID, index) },
            _ => new NormalInfoSend { value = ReplyLikes, msg = string.Format(inv, "{0}:{1}:{2}", worksId, replyID, index) },
        };
    }

    /// <summary>
    /// A cursor of 0 means no further page here, although the first request of a fresh list also
    /// carries 0.
    /// </summary>
    protected internal override bool MorePages => index > 0 && lastNum > 0;

    protected override void Landed(int n) => lastNum -= n;

    protected override void SavePanelDate()
    {
        MainUI.Instance?.RecordPanelDate(typeof(LikePanelMgr), ScrollPosition, new LikePanelDate
        {
            count = count, worksID = worksId, index = index, AccountList = Copy(AccountList), isArticle = isArticle,
        });
        Clean();
    }
}
