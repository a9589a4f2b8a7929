using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// Opened when a purchase lacks diamonds: the shortfall and the diamond packs that alone cover it.
/// After a completed pack purchase it closes and runs the opener's action, which repeats the
/// opener's own purchase.
/// </summary>
public sealed class EnoughDiamondsPopup : MonoBehaviour, IPurchaseGrantScreen
{
    public const int MonthlyCardGoods = 7;

    public Text? missTxt;
    public RectTransform? parentRt;
    /// <summary>The pack cell template, a <see cref="DiamondCell"/>.</summary>
    public GameObject? cellGo;
    public GameObject? shadeGo;
    /// <summary>The special offer block's holder; stays hidden until the offer block exists.</summary>
    public GameObject? activityGo;
    public Button? closeBtn;

    public List<ShopRechargeMeta>? rechargeList;
    public readonly List<DiamondCell> cellList = new();
    public ShopRechargeMeta? recharge;
    public string orderId = "";
    public int reNum;
    public int diamondsCount;
    public Action? callback;
    public string markID = "", itemNum = "";
    public int actID;
    bool wired;

    static readonly HashSet<string> s_logged = new();
    static EnoughDiamondsPopup() => Engine.RegisterReset(s_logged.Clear);

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        closeBtn?.onClick.AddListener(CloseBtn);
    }

    public void Init(int diamonsCount, Action? callback)
    {
        Wire();
        diamondsCount = diamonsCount;
        this.callback = callback;
        if (missTxt != null) missTxt.text = diamonsCount.ToString(CultureInfo.InvariantCulture);
        actID = FirstUIMgr.Instance?.SpecialNowID ?? 0;
        if (actID != 0 && SpecialOfferRuns()) Later("the special offer block");
        activityGo?.SetActive(false);

        if (rechargeList != null)
        {
            foreach (var cell in cellList) cell.Refresh();
        }
        else
        {
            rechargeList = Packs();
            foreach (var row in rechargeList)
            {
                if (cellGo is null || parentRt is null) break;
                var cell = Instantiate(cellGo, parentRt).GetComponent<DiamondCell>();
                if (cell is null)
                {
                    Debug.LogError("shortage: the pack cell template has no DiamondCell");
                    break;
                }
                cell.Init(row, Buy);
                cellList.Add(cell);
            }
        }
        foreach (var cell in cellList) cell.HideCell(diamonsCount);
    }

    /// <summary>Every pack but the monthly card, by display order; equal orders keep the table's order.</summary>
    public static List<ShopRechargeMeta> Packs() =>
        ShopRechargeMeta.GetAll().Where(r => r.GoodsId != MonthlyCardGoods).OrderBy(r => r.By).ToList();

    bool SpecialOfferRuns()
    {
        var p = PlayerData.Instance;
        return p.SpecReceiveNum == 0 && ActivitySpecialMeta.Get(actID) is { } row && row.IsActivityNow(p.SpecLoginTime);
    }

    /// <summary>The pack cells' buy action.</summary>
    public void Buy(ShopRechargeMeta meta)
    {
        recharge = meta;
        PurchaseFlow.Get().Buy(PurchaseMembers.ShortagePacks, meta, this);
    }

    public void ShowShade(bool on) => shadeGo?.SetActive(on);

    public void RefreshGoods()
    {
        foreach (var cell in cellList) cell.Refresh();
    }

    /// <summary>A granted pack: the popup closes first, then the reward shows; its close runs the opener's action, else the pass level-up check.</summary>
    public void ShowGranted(RewardBean reward, Action closed)
    {
        var then = callback;
        Close(() =>
        {
            void Done()
            {
                closed();
                if (then is not null) then();
                else MainUI.Instance?.CheckPassUpgrade();
            }
            if (MainUI.Instance?.ShowPopup<AwardsPopupMgr>() is { } popup) popup.Init(reward, Done, false, false);
            else Done();
        });
    }

    /// <summary>After the offer block's own purchase or close: once the offer is bought the popup gives way to the opener's action.</summary>
    public void RefreshPanel()
    {
        activityGo?.SetActive(false);
        if (PlayerData.Instance.SpecReceiveNum != 1) return;
        var then = callback;
        Close(then);
    }

    /// <summary>Closes without the opener's action; the close button plays no sound.</summary>
    public void CloseBtn() => Close(null);

    void Close(Action? then)
    {
        callback = null;
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, then, true, true);
        else
        {
            Destroy(gameObject);
            then?.Invoke();
        }
    }

    static void Later(string what)
    {
        if (s_logged.Add(what)) GlobalTools.DebugLog($"shortage: {what} is not part of this build yet", 1);
    }
}
