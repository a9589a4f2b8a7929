/*
 * Fills the followed tab with a card for each user the player follows, social-network ids ahead of
 * the rest. The first Init with ids to show sends them in one request, and Answered stores the
 * returned summaries in the shared DataCache before Show hands the list to the inherited loop.
 * Later calls to Init rebuild from that cache without a request. The loop gets its cards from
 * CreateCellFunc, which makes a new card or refills one it is given.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The followed users' tab: one "info_user" per panel for every followed id, later rebuilds from the summary
/// cache, leaving out ids without one.
/// </summary>
public sealed class FollowGroupScr : UILoopPlus<AccountBean>
{
    public GameObject? noFriendIcon, cardTemplate, addFBButton, loadingGo;
    public RectTransform? content;
    public bool haveInit;
    public List<AccountBean> allInfoList = new();

    public void Init()
    {
        loadingGo?.SetActive(true);
        noFriendIcon?.SetActive(false);
        addFBButton?.SetActive(false);
        DestroyCards();
        var p = PlayerData.Instance;
        if (p.fbIDList.Count == 0 && p.friendsIDList.Count == 0)
        {
            // An empty start counts as initialised too, so ids followed afterwards are looked up
            // in the cache instead of requested.
            haveInit = true;
            loadingGo?.SetActive(false);
            noFriendIcon?.SetActive(true);
            return;
        }
        if (!haveInit)
        {
            // Set before the reply arrives, so another Init while the request is out reads the
            // cache and does not send again.
            haveInit = true;
            var ids = p.fbIDList.Concat(p.friendsIDList).Select(id => id.ToString(CultureInfo.InvariantCulture)).ToList();
            NetWork.Instance?.NetWortRequest("info_user", WireJson.Serialize(new NormalListSend { value = 0, ids = ids }), Answered,
                _ => loadingGo?.SetActive(false));
            return;
        }
        // A new list, rather than Clear, leaves the one last handed to InitUILoop unchanged.
        allInfoList = new List<AccountBean>();
        foreach (long id in p.fbIDList.Concat(p.friendsIDList))
            if (DataCache.Instance.GetplayerInfo(id) is { } a) allInfoList.Add(a);
        Show();
    }

    void Answered(BackBean? bean)
    {
        // The reply can come after this object was destroyed, when the engine's comparison reports
        // null.
        if (this == null) return;
        // Missing or unreadable text becomes an empty record, so Show still runs and the loading
        // sign goes off.
        var back = WireJson.TryDeserialize<AccountListBack>(bean?.back, out var b) ? b : new AccountListBack();
        foreach (var a in back.users ?? [])
        {
            if (a is null) continue;
            allInfoList.Add(a);
            DataCache.Instance.SetPlayerList(a);
            PlayerData.Instance.AddFriends(a.userId);
        }
        Show();
    }

    void Show()
    {
        InitUILoop(allInfoList);
        loadingGo?.SetActive(false);
        GlobalTools.DebugLog($"friends: followed tab shows {allInfoList.Count} cards", 1);
    }

    void DestroyCards()
    {
        // The same preference for content as in CreateCellFunc, so the search for old cards starts
        // where new ones are put.
        var parent = content ?? ContentRt;
        CleanCell();
        if (parent == null) return;
        foreach (var child in parent.Cast<Transform>().ToList())
        {
            // The loop's two inherited cubes share this parent with the cards and must survive the
            // clearing.
            if (child == TopCube?.transform || child == BottomCube?.transform) continue;
            // Destroy takes effect at the frame's end; hiding the card first keeps it from showing
            // beside its replacements.
            child.gameObject.SetActive(false);
            Destroy(child.gameObject);
        }
    }

    /// <summary>The card's button group: the social-network mark when that list holds its <c>fbId</c>, else unfollow.</summary>
    public static int GroupFor(AccountBean a) =>
        long.TryParse(a.fbId, NumberStyles.None, CultureInfo.InvariantCulture, out long fb) && PlayerData.Instance.fbIDList.Contains(fb)
            ? PersonLabel.GroupFriend : PersonLabel.GroupUnfollow;

    protected override RectTransform CreateCellFunc(AccountBean cellData, RectTransform parentRt, RectTransform? lowCellRt)
    {
        var parent = content ?? parentRt;
        RectTransform card;
        if (lowCellRt == null)
        {
            var go = cardTemplate != null ? Instantiate(cardTemplate, parent) : new GameObject("PersonLabel", typeof(RectTransform));
            go.SetActive(true);
            card = (RectTransform)go.transform;
        }
        else
        {
            card = lowCellRt;
            card.SetParent(parent, false);
        }
        // Runs for reused cards as well, which would otherwise keep the previous user's data and
        // button group.
        card.GetComponent<PersonLabel>()?.Init(cellData, GroupFor(cellData), false);
        return card;
    }

    protected override void CleanCellFunc(RectTransform parentRt) { }

    protected override void AddCellFunc(List<AccountBean> cellList) { }

    protected override void Update() => BaseUpdate();
}
