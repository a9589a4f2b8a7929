/*
 * Keeps the state of one shares list and builds its page requests for the base class. A fresh Init
 * starts at cursor 0 and sends a request, while the restoring Init takes back what SavePanelDate
 * recorded. Landed and MorePages together decide when paging ends.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>The users who shared a work or an article, paged as the likes are.</summary>
public sealed class ShareUI : UserListUI
{
    public const int Singular = 11023, Plural = 11024, Value = 7;

    public int count, lastNum;
    public long worksId;
    public bool isArticle;

    public void Init(int count, long worksId, Action<int>? callback, bool isArticle)
    {
        this.count = count;
        this.worksId = worksId;
        this.callback = callback;
        this.isArticle = isArticle;
        AccountList = null;
        // Reset before Send, since the request carries this cursor; worksId 42 sends "42:0".
        index = 0;
        if (txtTitle != null) txtTitle.text = Title("{0} {1}", count, Singular, Plural);
        lastNum = count;
        Send();
    }

    public void Init(Vector2 position, int count, long worksId, long index, List<AccountBean> AccountList, bool isArticle)
    {
        this.count = count;
        this.worksId = worksId;
        this.index = index;
        this.isArticle = isArticle;
        if (txtTitle != null) txtTitle.text = Title("{0} {1}", count, Singular, Plural);
        // Of 12 shares with 5 users saved, 7 are still to come.
        lastNum = count - AccountList.Count;
        Rebuild(position, AccountList);
    }

    protected override NormalInfoSend PageRequest() =>
        new() { value = Value, msg = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", worksId, index) };

    /// <summary>
    /// Paging stops when either the cursor is 0 or the remaining count is used up, even if it has
    /// dropped below zero.
    /// </summary>
    protected internal override bool MorePages => index > 0 && lastNum > 0;

    protected override void Landed(int n) => lastNum -= n;

    protected override void SavePanelDate()
    {
        // The users are copied into the record before Clean runs on this list.
        MainUI.Instance?.RecordPanelDate(typeof(SharePanelMgr), ScrollPosition, new SharePanelDate
        {
            count = count, worksID = worksId, index = index, AccountList = Copy(AccountList), isArticle = isArticle,
        });
        Clean();
    }
}
