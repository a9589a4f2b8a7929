namespace Zorb.Game;

/// <summary>
/// The messages tab of the news hub: one page of the player's notices, asked for the first time the tab is shown in an
/// opening of the hub and kept while the player switches tabs, each notice recorded in the read list as it arrives.
/// </summary>
public sealed class MessageUI : UILoopPlus<MsgNewBean>
{
    public const string Face = "info_notice";

    public GameObject? noMessgaeIcon, loadingGo, cellGo;
    public RectTransform? parentRt;
    /// <summary>The notices shown; null until the first page of this opening arrives.</summary>
    public List<MsgNewBean>? msgList;
    public long last;

    // A reply asked for before the last Clean is dropped, and one page is asked for at a time.
    int opening;
    bool asking;

    public void Init()
    {
        noMessgaeIcon?.SetActive(false);
        if (msgList != null || asking) return;
        loadingGo?.SetActive(true);
        last = 0;
        asking = true;
        int asked = opening;
        NetWork.Instance?.NetWortRequest(Face, WireJson.Serialize(new NormalInfoSend { value = 0, msg = last.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
            back => { if (this != null && asked == opening) Landed(back); },
            // A request that never answers leaves the loading mark; the next showing asks again.
            _ => { if (asked == opening) asking = false; });
    }

    /// <summary>Nothing: the tab shows one page.</summary>
    public void ToTop() { }

    /// <summary>Drops the list; the next showing asks again from the start.</summary>
    public void Clean()
    {
        opening++;
        asking = false;
        msgList = null;
        last = 0;
        CleanCell();
        noMessgaeIcon?.SetActive(false);
        loadingGo?.SetActive(false);
    }

    internal void Landed(BackBean? bean)
    {
        asking = false;
        var back = WireJson.TryDeserialize<NoticeListBack>(bean?.back, out var b) ? b : new NoticeListBack();
        var msgs = (back.msgs ?? []).Where(m => m != null).ToList();
        if (msgs.Count == 0) noMessgaeIcon?.SetActive(true);
        else
        {
            last = back.last;
            noMessgaeIcon?.SetActive(false);
            // Recorded before the rows are drawn, so their names take the colour of the state just received.
            var all = msgList is null ? msgs : [.. msgList, .. msgs];
            DataCache.Instance.InitReadStates(all);
            if (msgList != null) msgList.AddRange(msgs);
            else
            {
                msgList = msgs;
                InitUILoop(msgList);
            }
        }
        loadingGo?.SetActive(false);
        GlobalTools.DebugLog($"messages: {msgList?.Count ?? 0} notices", 1);
    }

    protected override RectTransform CreateCellFunc(MsgNewBean cellData, RectTransform parentRt, RectTransform? lowCellRt)
    {
        var parent = this.parentRt ?? parentRt;
        RectTransform row;
        if (lowCellRt == null)
        {
            var go = cellGo != null ? Instantiate(cellGo, parent) : new GameObject("MessageCell", typeof(RectTransform));
            go.SetActive(true);
            row = (RectTransform)go.transform;
        }
        else
        {
            row = lowCellRt;
            row.SetParent(parent, false);
        }
        row.GetComponent<MessageCell>()?.Init(cellData);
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

    protected override void AddCellFunc(List<MsgNewBean> cellList) { }

    protected override void Update() => BaseUpdate();
}
