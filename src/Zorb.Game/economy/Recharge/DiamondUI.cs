namespace Zorb.Game;

/// <summary>
/// The store's diamond packs: every real-money pack of the shop table but the monthly card, by
/// display order, sold through the purchase coordinator; and the recharge screen's rewarded-video cell.
/// </summary>
public sealed class DiamondUI : MonoBehaviour, IPurchaseScreen
{
    public const int VideoPlacement = 3;

    public RectTransform? parentRt;
    public GameObject? cellGo;
    /// <summary>The rewarded-video cell's template; none until the video cell is built.</summary>
    public GameObject? videoGo;
    public GameObject? shadeGo;
    public List<ShopRechargeMeta> rechargeList = new();
    public List<DiamondCell> cellList = new();
    public GameObject? videoCellGo;
    bool built;
    bool videoLogged;

    protected override void Awake() => PlayerData.Instance.OnAdChange += InitVideoCell;

    protected override void OnDestroy() => PlayerData.Instance.OnAdChange -= InitVideoCell;

    /// <summary>The packs the store lists: all but the monthly card, by display order, ties in table order.</summary>
    public static List<ShopRechargeMeta> Packs() =>
        ShopRechargeMeta.GetAll().Where(r => r.GoodsId != PurchaseMembers.CardGoodsId).OrderBy(r => r.By).ToList();

    public void Init()
    {
        if (built)
        {
            RefreshCell();
            return;
        }
        built = true;
        rechargeList = Packs();
        if (cellGo != null && parentRt != null)
            foreach (var row in rechargeList)
            {
                var go = Instantiate(cellGo, parentRt);
                go.SetActive(true);
                if (go.GetComponent<DiamondCell>() is not { } cell) continue;
                cell.Init(row, Buy);
                cellList.Add(cell);
            }
        InitVideoCell();
        LocalPrices.Refresh(gameObject, rechargeList.Select(r => r.GoogleplayId));
    }

    public void RefreshCell()
    {
        foreach (var cell in cellList) cell.Refresh();
    }

    /// <summary>Starts a purchase of a pack; nothing starts while another purchase runs.</summary>
    public void Buy(ShopRechargeMeta meta) => PurchaseFlow.Get().Buy(PurchaseMembers.Diamonds, meta, this);

    /// <summary>
    /// Adds the video cell when field 2 of the ad flags is "1" and the recharge placement is open,
    /// first in the list or last when the rule plays preset videos; removes it on "0". One cell at most.
    /// </summary>
    public void InitVideoCell()
    {
        if (!this) return;
        var fields = PlayerData.Instance.AdFlags.Split(':');
        string flag = fields.Length > 2 ? fields[2] : "";
        if (flag == "1" && AdVideoRule.Instance?.GetAdBean(VideoPlacement) is { open: true } rule)
        {
            if (videoCellGo) return;
            if (videoGo == null || parentRt == null)
            {
                if (!videoLogged) FirstUIMgr.LogAbsent("VideoCell", "(the store's video cell)");
                videoLogged = true;
                return;
            }
            videoCellGo = Instantiate(videoGo, parentRt);
            videoCellGo.SetActive(true);
            if (rule.pu) videoCellGo.transform.SetAsLastSibling();
            else videoCellGo.transform.SetAsFirstSibling();
        }
        else if (flag == "0" && videoCellGo)
        {
            Destroy(videoCellGo!);
            videoCellGo = null;
        }
    }

    public void ShowShade(bool on) => shadeGo?.SetActive(on);

    public void RefreshGoods() => RefreshCell();

    public void ToTop() { }

    public void Clean() { }
}
