/*
 * Shows the followers of one account, or of the player when no account is given. A fresh Init
 * clears the old state, sets the title and sends the request built by PageRequest; the other Init
 * restores a saved list at its scroll position without sending. SavePanelDate records what that
 * restore needs, then cleans the list.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>A player's followers in one request, the most experienced first (ties in the server's order).</summary>
public sealed class FollowerUI : UserListUI
{
    public const int Singular = 11354, Plural = 11355, Value = 10;

    /// <summary>Whose followers; none for the player's own.</summary>
    public AccountBean? account;
    int fansCount;

    int FansNow => account?.fans ?? PlayerData.Instance.Fans;

    public void Init(AccountBean? account, Action<int>? callback)
    {
        this.account = account;
        this.callback = callback;
        AccountList = null;
        index = 0;
        fansCount = FansNow;
        if (txtTitle != null) txtTitle.text = Title("{0:N0} {1}", fansCount, Singular, Plural);
        Send();
    }

    public void Init(Vector2 position, long index, int fansCount, List<AccountBean> AccountList)
    {
        this.index = index;
        this.fansCount = fansCount;
        if (txtTitle != null) txtTitle.text = Title("{0:N0} {1}", fansCount, Singular, Plural);
        Rebuild(position, AccountList);
    }

    protected override NormalInfoSend PageRequest() =>
        new() { value = Value, msg = (account?.userId ?? PlayerData.Instance.UserId).ToString(CultureInfo.InvariantCulture) };

    /// <summary>
    /// PageRequest carries no cursor, so asking for another page would only repeat the same
    /// request.
    /// </summary>
    protected internal override bool MorePages => false;

    // OrderByDescending is stable: equal experience keeps the server's order.
    protected override List<AccountBean> Arrange(List<AccountBean> accounts) => accounts.OrderByDescending(a => a.exp).ToList();

    protected override void SavePanelDate()
    {
        // The count is read afresh through FansNow, and the list is copied before Clean runs.
        MainUI.Instance?.RecordPanelDate(typeof(FollowerPanelMgr), ScrollPosition, new FollowerPanelDate
        {
            index = index, fansCount = FansNow, AccountList = Copy(AccountList),
        });
        Clean();
    }
}
