/*
 * Runs the recommended tab over two containers: one shared by recommendations and search results,
 * one for the history. Init asks either for a new id list or for the summaries of the next ten
 * ids, and the matching reply handler swaps the cards. Old cards stay up until a reply lands, and
 * a failed request only hides the loading signs. The isSearch flag, set by OnClickSearch and
 * cleared by Init, keeps InitHistory from bringing the history back among search results.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The recommended tab: batches of ten recommended users (a new list when fewer than ten unshown ids are left),
/// the user search, and the history of users the player stopped following, newest first. Ids leave
/// <see cref="allIds"/> only when their batch has landed, so a dropped batch loses none.
/// </summary>
public sealed class HotGroupScr : MonoBehaviour
{
    public const int BatchSize = 10, RecommendValue = 2, SearchValue = 9, EmptySearchToast = 14024;

    public GameObject? preObj, HistoryTitle, loadingGo, noSearchIcon, noHotIcon, hotLoadingGo;
    public RectTransform? recContent, historyContent;
    public InputField? inputField;
    public Button? btnSearch;
    public List<long> allIds = new();
    public bool isSearch;

    protected override void Awake() => btnSearch?.onClick.AddListener(OnClickSearch);

    /// <summary>Shows the next recommendations: a new list when fewer than ten are left, else the next ten.</summary>
    public void Init()
    {
        if (inputField != null) inputField.text = "";
        loadingGo?.SetActive(true);
        noSearchIcon?.SetActive(false);
        noHotIcon?.SetActive(false);
        // Has to be cleared before the reply, since InitHistory returns early while it is set.
        isSearch = false;
        // With 30 ids and 10 accounts in the first reply, 20 ids stay; two batches take that to 10
        // and then 0, and the following Init asks for a new list.
        if (allIds.Count < BatchSize)
        {
            NetWork.Instance?.NetWortRequest("info_ids", WireJson.Serialize(new NormalInfoSend { value = RecommendValue, msg = "" }),
                RecommendBack, Failed);
            return;
        }
        var batch = allIds.Take(BatchSize).ToList();
        // Counted at sending time, so the reply removes the cards that were up then and not ones
        // added since.
        int shown = CardCount(recContent);
        NetWork.Instance?.NetWortRequest("info_user",
            WireJson.Serialize(new NormalListSend { value = 0, ids = batch.Select(Id).ToList() }), bean => BatchBack(bean, batch, shown), Failed);
    }

    void Failed(RequestFailure why)
    {
        if (this == null) return;
        loadingGo?.SetActive(false);
        hotLoadingGo?.SetActive(false);
    }

    internal void RecommendBack(BackBean? bean)
    {
        if (this == null) return;
        var back = WireJson.TryDeserialize<IDListBack>(bean?.back, out var b) ? b : new IDListBack();
        // NumberStyles.None accepts digits alone: "42" is kept, while "-5", " 7" and "x" become 0
        // and are filtered out.
        allIds = (back.ids ?? []).Select(s => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : 0)
            .Where(id => id > 0).ToList();
        DestroyFront(recContent, CardCount(recContent));
        loadingGo?.SetActive(false);
        var accounts = (back.accounts ?? []).Where(a => a != null).ToList();
        if (accounts.Count == 0) noHotIcon?.SetActive(true);
        else
        {
            foreach (var a in accounts) AddCard(recContent, a, PersonLabel.GroupFollow, true);
            // The accounts sent along are taken to be the first ids of the list, so that many
            // leave its front. Min guards RemoveRange against a short list: 10 accounts with 4 ids
            // remove 4.
            allIds.RemoveRange(0, Math.Min(accounts.Count, allIds.Count));
        }
        InitHistory();
        hotLoadingGo?.SetActive(false);
        GlobalTools.DebugLog($"friends: {accounts.Count} recommended cards, {allIds.Count} ids kept", 1);
    }

    internal void BatchBack(BackBean? bean, List<long> batch, int shown)
    {
        if (this == null) return;
        var back = WireJson.TryDeserialize<AccountListBack>(bean?.back, out var b) ? b : new AccountListBack();
        // Removed by value, not by position, because another reply may have replaced or shortened
        // the list meanwhile; an id no longer there is simply passed over.
        foreach (long id in batch) allIds.Remove(id);
        loadingGo?.SetActive(false);
        DestroyFront(recContent, shown);
        foreach (var a in back.users ?? [])
            if (a != null) AddCard(recContent, a, PersonLabel.GroupFollow, true);
        // Rebuilt with each batch so the history buttons match the current followed lists.
        InitHistory();
        hotLoadingGo?.SetActive(false);
        GlobalTools.DebugLog($"friends: next {back.users?.Count ?? 0} recommended cards, {allIds.Count} ids kept", 1);
    }

    public void OnClickSearch()
    {
        MusicTool.Instance?.PlaySound();
        string text = inputField?.text ?? "";
        if (text.Length == 0)
        {
            GuideMgr.Instance?.LightHint(EmptySearchToast);
            return;
        }
        isSearch = true;
        loadingGo?.SetActive(true);
        noHotIcon?.SetActive(false);
        noSearchIcon?.SetActive(false);
        int shown = CardCount(recContent);
        NetWork.Instance?.NetWortRequest("info_ids", WireJson.Serialize(new NormalInfoSend { value = SearchValue, msg = text }),
            bean => SearchBack(bean, shown), Failed);
        // The history stays hidden after this until Init clears isSearch and its reply calls
        // InitHistory.
        hideHistory();
    }

    internal void SearchBack(BackBean? bean, int shown)
    {
        if (this == null) return;
        var back = WireJson.TryDeserialize<IDListBack>(bean?.back, out var b) ? b : new IDListBack();
        // Takes away the cards counted when the search was sent, whether they were recommendations
        // or earlier results.
        DestroyFront(recContent, shown);
        loadingGo?.SetActive(false);
        var accounts = (back.accounts ?? []).Where(a => a != null).ToList();
        if (accounts.Count == 0) noSearchIcon?.SetActive(true);
        foreach (var a in accounts)
            AddCard(recContent, a, PlayerData.Instance.friendsIDList.Contains(a.userId) ? PersonLabel.GroupFollowed : PersonLabel.GroupFollow, isSearch);
        GlobalTools.DebugLog($"friends: search shows {accounts.Count} cards", 1);
    }

    /// <summary>Rebuilds the history list, newest first; nothing while search results show.</summary>
    public void InitHistory()
    {
        if (isSearch) return;
        DestroyFront(historyContent, CardCount(historyContent));
        var p = PlayerData.Instance;
        var history = FriendEdit.ReadHistory(p.UserId);
        HistoryTitle?.SetActive(history.Count > 0);
        for (int i = history.Count - 1; i >= 0; i--)
            AddCard(historyContent, history[i], p.IsFriend(history[i].userId) ? PersonLabel.GroupFollowed : PersonLabel.GroupFollow, false);
        GlobalTools.DebugLog($"friends: history shows {history.Count} cards", 1);
    }

    public void hideHistory()
    {
        HistoryTitle?.SetActive(false);
        DestroyFront(historyContent, CardCount(historyContent));
    }

    /// <summary>Removes every recommended, search and history card.</summary>
    public void Clean()
    {
        // The ids in allIds are kept, so the next Init goes on from where the list stood.
        DestroyFront(recContent, CardCount(recContent));
        hideHistory();
    }

    void AddCard(RectTransform? parent, AccountBean a, int group, bool anim)
    {
        if (parent == null || preObj == null) return;
        var go = Instantiate(preObj, parent);
        go.SetActive(true);
        go.GetComponent<PersonLabel>()?.Init(a, group, anim);
    }

    static int CardCount(RectTransform? parent) => parent == null ? 0 : Cards(parent).Count;

    /// <summary>
    /// Children without a PersonLabel are neither counted nor removed, so other objects may share
    /// the container. The result is a copied list, which lets DestroyFront detach cards while
    /// looping over it.
    /// </summary>
    static List<GameObject> Cards(RectTransform parent) =>
        parent.Cast<Transform>().Select(t => t.gameObject).Where(g => g.GetComponent<PersonLabel>() != null && !g.IsDestroyed).ToList();

    // Destroyed objects linger to the frame's end: take them out of the layout at once.
    static void DestroyFront(RectTransform? parent, int count)
    {
        if (parent == null) return;
        foreach (var go in Cards(parent).Take(count))
        {
            go.SetActive(false);
            // Detaching also keeps the card out of the next Cards call, so a count taken in the
            // same frame covers live cards only.
            go.transform.SetParent(null, false);
            Destroy(go);
        }
    }

    static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);
}
