using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// Following and unfollowing another player, the one operation every card that shows a user calls, and the
/// device's history of the users the player stopped following (at most 20, oldest first, one entry per user,
/// each as the user was when unfollowed; kept per account).
/// </summary>
public static class FriendEdit
{
    public const string Face = "friend_edit";
    public const int Follow = 0, Unfollow = 1;
    public const int MaxHistory = 20;
    public const int CapTitle = 13045, CapInfo = 13046, CapButton = 12001;
    public const int AlreadyFollowedToast = 14050;
    public const int UnfollowTitle = 13043, UnfollowInfo = 13044, UnfollowConfirm = 12022, UnfollowCancel = 12002;

    public static string HistoryKey(long userId) => "historyInfo_" + userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the follow cap stops a new follow; social-network friends do not count.</summary>
    public static bool AtCap(PlayerData p) => p.friendsIDList.Count >= ConfigMeta.Global.FriendLimit;

    /// <summary>
    /// Follows <paramref name="user"/>: at the cap a popup and nothing sent; with <paramref name="checkAlready"/> a user
    /// already followed gets the toast and the completion at once; else the request, and the completion on its reply.
    /// <paramref name="completed"/> is the card's part, told whether a history entry was removed.
    /// </summary>
    public static void FollowUser(AccountBean user, bool checkAlready, Action<bool>? completed)
    {
        var p = PlayerData.Instance;
        if (AtCap(p))
        {
            CommonPopupMgr.Instance?.ShowPopup(CapTitle, CapInfo, CapButton, null, "follow: the cap is reached");
            return;
        }
        if (checkAlready && p.friendsIDList.Contains(user.userId))
        {
            GuideMgr.Instance?.LightHint(AlreadyFollowedToast);
            completed?.Invoke(FollowCompletion(user));
            return;
        }
        Send(Follow, user.userId, () => completed?.Invoke(FollowCompletion(user)));
    }

    /// <summary>The follow's effect on the client: the cached summary, the followed list, the history entry gone; true when one was removed.</summary>
    public static bool FollowCompletion(AccountBean user)
    {
        DataCache.Instance.SetPlayerList(user);
        var p = PlayerData.Instance;
        p.AddFriends(user.userId);
        return RemoveFromHistory(p.UserId, user.userId);
    }

    /// <summary>
    /// Asks to confirm, then unfollows <paramref name="user"/>: on the reply the id leaves the followed list (else the
    /// social-network list), <paramref name="refresh"/> runs, and the user joins the history; <paramref name="historyRefresh"/>
    /// runs only when the history changed.
    /// </summary>
    public static void UnfollowUser(AccountBean user, Action? refresh, Action? historyRefresh) =>
        CommonPopupMgr.Instance?.ShowPopup(UnfollowTitle, UnfollowInfo, UnfollowConfirm, UnfollowCancel,
            () => Send(Unfollow, user.userId, () => UnfollowCompletion(user, refresh, historyRefresh)), null, "unfollow");

    public static void UnfollowCompletion(AccountBean user, Action? refresh, Action? historyRefresh)
    {
        var p = PlayerData.Instance;
        if (!p.friendsIDList.Remove(user.userId)) p.fbIDList.Remove(user.userId);
        refresh?.Invoke();
        if (AddToHistory(p.UserId, user)) historyRefresh?.Invoke();
    }

    // Any reply counts as done; the reply record is not read.
    static void Send(int value, long userId, Action done) =>
        NetWork.Instance?.NetWortRequest(Face,
            WireJson.Serialize(new NormalInfoSend { value = value, msg = userId.ToString(CultureInfo.InvariantCulture) }), _ => done());

    // ---- the history ----

    /// <summary>
    /// The stored history, oldest first. Missing or unreadable text is an empty history; a stored one with repeats
    /// or more than 20 entries reads as its newest 20 distinct users.
    /// </summary>
    public static List<AccountBean> ReadHistory(long ownId)
    {
        string text = PlayerPrefs.GetString(HistoryKey(ownId), "");
        if (text.Length == 0 || !WireJson.TryDeserialize<HistoryDataClass>(text, out var record) || record.accountBeanList is null)
            return new();
        var seen = new HashSet<long>();
        var newestFirst = new List<AccountBean>();
        for (int i = record.accountBeanList.Count - 1; i >= 0 && newestFirst.Count < MaxHistory; i--)
        {
            var a = record.accountBeanList[i];
            if (a != null && seen.Add(a.userId)) newestFirst.Add(a);
        }
        newestFirst.Reverse();
        return newestFirst;
    }

    static void WriteHistory(long ownId, List<AccountBean> list) =>
        PlayerPrefs.SetString(HistoryKey(ownId), WireJson.Serialize(new HistoryDataClass { accountBeanList = list }));

    /// <summary>Removes the user's entry; writes only when there was one.</summary>
    public static bool RemoveFromHistory(long ownId, long userId)
    {
        var list = ReadHistory(ownId);
        if (list.RemoveAll(a => a.userId == userId) == 0) return false;
        WriteHistory(ownId, list);
        return true;
    }

    /// <summary>Appends the user as the newest entry, dropping the oldest at 20; a user already there changes nothing (false).</summary>
    public static bool AddToHistory(long ownId, AccountBean user)
    {
        var list = ReadHistory(ownId);
        if (list.Exists(a => a.userId == user.userId)) return false;
        if (list.Count >= MaxHistory) list.RemoveRange(0, list.Count - MaxHistory + 1);
        list.Add(GlobalTools.DeepCopy(user));
        WriteHistory(ownId, list);
        return true;
    }
}
