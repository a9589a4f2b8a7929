namespace Zorb.Game;

/// <summary>
/// What the designer blog page and the works grid share: whose works a page shows, the works type it
/// asks the server for, and the texts of its loading and empty notices.
/// </summary>
public static class DesignWorks
{
    public const string UsageEvent = "usercenter";
    public const int OwnBlogOpened = 1, OwnResumeOpened = 2, OtherBlogOpened = 3, OtherResumeOpened = 4;
    /// <summary>The works types "info_feed" takes for a designer: all works, five-star works, top designs.</summary>
    public const int SentAll = 1, SentFiveStar = 3, SentTop = 4;
    public const int LoadingAll = 11496, LoadingFiveStar = 11497, LoadingTop = 11498, EmptyFiveStar = 11499, EmptyTop = 11500;

    static PlayerData P => PlayerData.Instance;

    /// <summary>Whose works the page shows: the player's own for no account or the player's own.</summary>
    public static long OwnerId(AccountBean? account) => InventoryUI.IsOwn(account) ? P.UserId : account!.userId;

    /// <summary>
    /// The works type sent for a page of the player page's <paramref name="pageType"/>: another
    /// player's page always asks for all works.
    /// </summary>
    public static int SentType(AccountBean? account, int pageType) => !InventoryUI.IsOwn(account) ? SentAll : pageType switch
    {
        <= UserCenterMgr.AllWorks => SentAll,
        UserCenterMgr.FiveStarWorks => SentFiveStar,
        _ => SentTop,
    };

    /// <summary>The loading notice's text of a page type; none leaves the template's.</summary>
    public static int? LoadingText(int pageType) => pageType switch
    {
        UserCenterMgr.AllWorks => LoadingAll,
        UserCenterMgr.FiveStarWorks => LoadingFiveStar,
        UserCenterMgr.TopWorks => LoadingTop,
        _ => null,
    };

    /// <summary>The empty notice's text of a page type; none leaves the template's.</summary>
    public static int? EmptyText(int pageType) => pageType switch
    {
        UserCenterMgr.FiveStarWorks => EmptyFiveStar,
        UserCenterMgr.TopWorks => EmptyTop,
        _ => null,
    };

    /// <summary>
    /// Writes text <paramref name="id"/> into <paramref name="label"/>, or the page's own
    /// <paramref name="fallback"/> for none, so one type's wording never stays on for another.
    /// </summary>
    public static void Show(Text? label, int? id, int fallback)
    {
        if (label == null) return;
        int shown = id ?? fallback;
        label.text = shown > 0 ? TextContentMeta.GetText(shown) : "";
    }

    /// <summary>The work's voting is over; a work whose mission has no row counts as over.</summary>
    public static bool VotingOver(Feed1Bean feed) => WorkScore.VoteTimeRemaining(feed.works, NetWork.Timestamp) is not > 0;

    /// <summary>Newest first; works of the same time keep their order.</summary>
    public static void NewestFirst(List<Feed1Bean> list)
    {
        if (list.Count < 2) return;
        var sorted = list.OrderByDescending(f => f.works.time).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    public static void SendUsage(bool own, int ownEvent, int otherEvent) =>
        NetWork.Instance?.SendMsg(UsageEvent, own ? ownEvent : otherEvent);
}
