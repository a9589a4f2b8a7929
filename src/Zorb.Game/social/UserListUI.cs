using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The recycling list of the likes, shares and followers panels: pages of users from "info_ids", each loaded user
/// kept in the summary cache, and a saved state that rebuilds the list one frame later, without a request, when the
/// player comes back from a page a row opened.
/// </summary>
public abstract class UserListUI : UILoopPlus<AccountBean>
{
    public const string Face = "info_ids";

    public RectTransform? parentRt;
    public GameObject? cellGo;
    public Text? txtTitle;
    public long index;
    public List<AccountBean>? AccountList;
    public Action<int>? callback;
    public Vector2 position;

    // Rows refill as the list scrolls; one delegate serves them all instead of a new one per refill.
    Action? saveHook;

    /// <summary>The request of the page at the current cursor.</summary>
    protected abstract NormalInfoSend PageRequest();

    /// <summary>Whether the list asks for a next page when the player reaches its end.</summary>
    protected internal abstract bool MorePages { get; }

    /// <summary>The users of a page as the list shows them.</summary>
    protected virtual List<AccountBean> Arrange(List<AccountBean> accounts) => accounts;

    /// <summary>A page landed: <paramref name="count"/> users.</summary>
    protected virtual void Landed(int count) { }

    /// <summary>Pushes the list's state, after a row opened a user's page.</summary>
    protected abstract void SavePanelDate();

    protected static string Title(string format, int count, int singular, int plural) =>
        string.Format(CultureInfo.InvariantCulture, format, count, TextContentMeta.GetText(count < 2 ? singular : plural));

    protected void Send() =>
        NetWork.Instance?.NetWortRequest(Face, WireJson.Serialize(PageRequest()), ListBack);

    internal void ListBack(BackBean? bean)
    {
        if (this == null) return;
        var back = WireJson.TryDeserialize<IDListBack>(bean?.back, out var b) ? b : new IDListBack();
        index = back.index;
        var accounts = Arrange((back.accounts ?? []).Where(a => a != null).ToList());
        if (AccountList is null)
        {
            AccountList = accounts;
            InitUILoop(AccountList);
            callback?.Invoke(accounts.Count);
        }
        else
        {
            AccountList.AddRange(accounts);
            callback?.Invoke(AccountList.Count);
        }
        Landed(accounts.Count);
        DataCache.Instance.SetPlayerList(accounts);
        GlobalTools.DebugLog($"lists: {GetType().Name} holds {AccountList.Count} users, cursor {index}", 1);
    }

    protected override void AddCellFunc(List<AccountBean> cellList)
    {
        if (!MorePages) return;
        AccountList = cellList;
        Send();
    }

    /// <summary>Where the content stands, kept with a saved state.</summary>
    protected Vector2 ScrollPosition => ContentRt?.anchoredPosition ?? Vector2.Zero;

    protected static List<AccountBean> Copy(List<AccountBean>? list) => GlobalTools.DeepCopy(list ?? new List<AccountBean>());

    /// <summary>Rebuilds the saved users one frame later at the saved scroll position; no request is sent.</summary>
    protected void Rebuild(Vector2 position, List<AccountBean> accounts)
    {
        this.position = position;
        AccountList = accounts;
        MainUI.loadFlag = false;
        if (isActiveAndEnabled) StartCoroutine(RebuildLater());
        else RebuildNow();
    }

    IEnumerator RebuildLater()
    {
        yield return new WaitForEndOfFrame();
        RebuildNow();
    }

    void RebuildNow()
    {
        InitUILoop(AccountList ?? new List<AccountBean>());
        if (ContentRt != null) ContentRt.anchoredPosition = position;
        MainUI.loadFlag = true;
        GlobalTools.DebugLog($"lists: {GetType().Name} restored {AccountList?.Count ?? 0} users", 1);
    }

    /// <summary>Empties the list.</summary>
    public void Clean() => CleanCell();

    protected override RectTransform CreateCellFunc(AccountBean cellData, RectTransform parentRt, RectTransform? lowCellRt)
    {
        var parent = this.parentRt ?? parentRt;
        RectTransform row;
        if (lowCellRt == null)
        {
            var go = cellGo != null ? Instantiate(cellGo, parent) : new GameObject("UserCell", typeof(RectTransform));
            go.SetActive(true);
            row = (RectTransform)go.transform;
        }
        else
        {
            row = lowCellRt;
            row.SetParent(parent, false);
        }
        row.GetComponent<UserCell>()?.Init(cellData, saveHook ??= SavePanelDate);
        return row;
    }

    protected override void CleanCellFunc(RectTransform parentRt)
    {
        var parent = this.parentRt ?? parentRt;
        foreach (var child in parent.Cast<Transform>().ToList())
        {
            if (child == TopCube?.transform || child == BottomCube?.transform) continue;
            child.gameObject.SetActive(false);
            Destroy(child.gameObject);
        }
    }

    protected override void Update() => BaseUpdate();
}
