using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The shop cell, in the new arrivals, the limited overview and the by-type grid: picture (loaded
/// only inside the lists' picture band), name cut to the cell, price, owned count, badges by list,
/// the level lock and a theme piece's time left. A tap opens the level prizes of a locked piece,
/// claims a met condition piece, or opens the buy panel.
/// </summary>
public sealed class ItemScr : MonoBehaviour
{
    public const int NewArrivals = 1, Limited = 2, ByType = 3;
    public const int ClaimValue = 6;
    public const int LockText = 11359;
    static readonly Color Normal = new(74 / 255f, 74 / 255f, 74 / 255f, 1);
    static readonly Color Locked = new(124 / 255f, 124 / 255f, 124 / 255f, 1);

    public RawImage? furnitureTexture;
    public RawImage? passImg;
    public GameObject? limitLabel, hotLabel, newLabel, priceLabel, passLabel;
    public Text? furnitureNametext, priceText;
    public Image? priceIcon;
    public GameObject? AmountObj;
    public Text? countText;
    public GameObject? loadingObj;
    public Text? txtLockLv;
    public GameObject? LockObj;
    /// <summary>0 diamond, 1 diamond of a locked piece, 2 coin, 3 coin of a locked piece.</summary>
    public Sprite[] icoImg = [];
    public Material? grayMaterial;
    public GameObject? timeLabel;
    public Text? timeTxt;
    public Button? button;

    public FurnitureMeta? saveMeta;
    public StockBean? temp;
    public int canBuy = FurnitureSale.ShopBuyable;
    public int listIndex = -1;
    public string? hotDataTime;
    public Action? callBack;
    public bool isLevelLock;
    public bool loadStatus;
    public int prizeFurniLv;

    bool wired;
    // A claim on its way: the cell takes no second tap until its reply or its failure.
    bool claiming;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        (button ?? GetComponent<Button>())?.onClick.AddListener(ButtonFunc);
    }

    public void Init(FurnitureMeta itemMeta, int listIndex, string? hotDataTime, Action? callBack)
    {
        Wire();
        (saveMeta, this.listIndex, this.hotDataTime, this.callBack) = (itemMeta, listIndex, hotDataTime, callBack);
        loadStatus = false;
        cleardata();
        loadingObj?.SetActive(true);
        // The requests are owned by the picture's object: letting go by it keeps a recycled cell
        // from showing the last piece's picture. A download under way still lands in the disk cache,
        // where the next cell of that picture finds it; a cell put away (OnDisable) cancels outright.
        if (furnitureTexture != null) RemoteTextureManager.Instance?.DetachTask(furnitureTexture.gameObject);

        if (furnitureNametext != null) furnitureNametext.color = Normal;
        if (priceText != null) priceText.color = Normal;
        // The currency icons carry their own colours: tinting them grey would darken the coin.
        if (priceIcon != null) priceIcon.color = new Color(1, 1, 1, 1);
        if (furnitureTexture != null)
        {
            furnitureTexture.material = null;
            furnitureTexture.color = new Color(1, 1, 1, 1);
        }
        Icon(itemMeta.PriceDiamond1 > 0 ? 0 : 2);

        AmountObj?.SetActive(true);
        LockObj?.SetActive(false);
        timeLabel?.SetActive(false);

        gameObject.SetActive(itemMeta.IsFurnitureShelf() || FurnitureSale.IsPass(itemMeta));
        if (itemMeta.LimitedIndex == FurnitureSale.Theme) LimitCountDown();
        SetBadges(Badges(itemMeta, listIndex, hotDataTime, hotLabel != null && hotLabel.activeSelf));
        FormatNameTxt();
        if (priceText != null) priceText.text = FurnitureSale.Price(itemMeta).text;
        LevelUnlock();
        temp = P.GetStock(itemMeta.FurnitureId);
        if (temp is null) AmountObj?.SetActive(false);
        else
        {
            AmountObj?.SetActive(true);
            if (countText != null) countText.text = temp.count.ToString(CultureInfo.InvariantCulture);
        }
    }

    void Icon(int index)
    {
        if (priceIcon != null && index < icoImg.Length && icoImg[index] != null) priceIcon.sprite = icoImg[index];
    }

    public readonly record struct BadgeSet(bool pass, bool limited, bool isNew, bool hot, bool price);

    /// <summary>
    /// The badges of a piece in a list: pass and limited first, then new, hot and the timed sale.
    /// <paramref name="hotWas"/> is what the hot badge showed before, which the new arrivals keep
    /// when the cell has no day; the limited overview changes none (it keeps the template's).
    /// </summary>
    public static BadgeSet? Badges(FurnitureMeta m, int listIndex, string? hotDataTime, bool hotWas)
    {
        bool limited = m.LimitedIndex is FurnitureSale.Limited or FurnitureSale.Theme;
        switch (listIndex)
        {
            case ByType:
            {
                bool pass = FurnitureSale.IsPass(m);
                bool isNew = !limited && !pass && ShowLabelDate(m.ActivateDate);
                bool hot = !limited && !pass && HotRecent(m, LastHotRow(m.FurnitureId));
                bool price = !limited && !pass && !hot && m.LimitedIndex == FurnitureSale.Timed;
                return new BadgeSet(pass, limited, isNew, hot, price);
            }
            case NewArrivals:
            {
                bool isNew = !limited && ShowLabelDate(m.ActivateDate);
                bool hot = hotWas;
                if (hotDataTime != null) hot = !limited && HotRecent(m, DayHotRow(m.FurnitureId, hotDataTime));
                bool price = !limited && !hot && m.LimitedIndex == FurnitureSale.Timed;
                return new BadgeSet(false, limited, isNew, hot, price);
            }
            default:
                return null;
        }
    }

    static bool HotRecent(FurnitureMeta m, FurnitureHotIndexMeta? row) =>
        !string.IsNullOrEmpty(m.HotActivateDate) && ShowLabelDate(m.HotActivateDate) && row != null && ShowLabelDate(row.GetHoteDateString());

    void SetBadges(BadgeSet? set)
    {
        if (set is not { } b || saveMeta is not { } m) return;
        passLabel?.SetActive(b.pass);
        passImg?.gameObject.SetActive(b.pass);
        if (b.pass && passImg != null && listIndex == ByType && ActivityPassMeta.Get(FurnitureSale.Season(m)) is { } season)
        {
            var picture = GlobalTools.LoadImg("PassPic/" + season.TierPointPicRank, ".png");
            passImg.texture = picture;
            passImg.enabled = picture != null;
        }
        limitLabel?.SetActive(b.limited);
        newLabel?.SetActive(b.isNew);
        hotLabel?.SetActive(b.hot);
        priceLabel?.SetActive(b.price);
    }

    // By index: the table read through its interface would box an enumerator for every cell refilled.
    static FurnitureHotIndexMeta? LastHotRow(int id)
    {
        var rows = FurnitureHotIndexMeta.GetAll();
        for (int i = rows.Count - 1; i >= 0; i--)
            if (Array.IndexOf(rows[i].FurnitureID, id) >= 0) return rows[i];
        return null;
    }

    static FurnitureHotIndexMeta? DayHotRow(int id, string day)
    {
        var rows = FurnitureHotIndexMeta.GetAll();
        for (int i = 0; i < rows.Count; i++)
            // The piece first: the day's text is made only for the few rows that hold it.
            if (Array.IndexOf(rows[i].FurnitureID, id) >= 0 && rows[i].GetHoteDateString() == day) return rows[i];
        return null;
    }

    /// <summary>The day a date begins with lies in the last 7 days (its midnight up to a week after).</summary>
    public static bool ShowLabelDate(string date) => ModelGrid.ShowLabelDate(date);

    public void FormatNameTxt()
    {
        if (furnitureNametext == null || saveMeta == null) return;
        bool wide = RateAdaptation.Instance?.Rate == 1;
        int width = listIndex == NewArrivals ? (wide ? 335 : 305) : (wide ? 305 : 275);
        MissionItem.FormatTxtLength(furnitureNametext, FurnitureNameMeta.GetName(saveMeta.FurnitureNameId), width);
    }

    public void LevelUnlock()
    {
        if (saveMeta == null) return;
        int level = LevelPrizeMeta.GetLv(P.Exp);
        int needed = GlobalTools.GetFurnitureLV(saveMeta.FurnitureId);
        isLevelLock = false;
        if (level >= needed) return;
        prizeFurniLv = needed;
        if (furnitureNametext != null) furnitureNametext.color = Locked;
        if (priceText != null) priceText.color = Locked;
        if (furnitureTexture != null)
        {
            furnitureTexture.material = grayMaterial ?? Material.Shared(Material.UIGrey);
            furnitureTexture.color = new Color(1, 1, 1, 128 / 255f);
        }
        if (priceIcon != null) priceIcon.color = new Color(1, 1, 1, 1);
        Icon(saveMeta.PriceDiamond1 > 0 ? 1 : 3);
        AmountObj?.SetActive(false);
        if (txtLockLv != null) txtLockLv.text = TextContentMeta.GetText(LockText).Replace("{0}", needed.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        LockObj?.SetActive(true);
        isLevelLock = true;
    }

    public void LimitCountDown()
    {
        if (saveMeta == null) return;
        var theme = NewArrivalsView.themeGroup.FirstOrDefault(t => Array.IndexOf(t.FurnitureItems, saveMeta.FurnitureId) >= 0);
        if (theme == null) return;
        long left = theme.GetFurnitureTimeRemaining();
        if (left < 0) return;
        timeLabel?.SetActive(true);
        if (timeTxt != null) timeTxt.text = GlobalTools.InitTime(left);
    }

    /// <summary>On screen: the cell's height lies strictly inside the lists' picture band (the canvas when no band is set).</summary>
    public bool isShoudShow()
    {
        float y = ListParts.FromCanvasCentre(transform).Y;
        int top = ShopUILoopPlus<List<FurnitureMeta>>.topImgShowPos, bottom = ShopUILoopPlus<List<FurnitureMeta>>.bottomImgShowPos;
        if (top <= bottom)
        {
            top = ListParts.HalfCanvasHeight(transform);
            bottom = -top;
        }
        return y > bottom && y < top;
    }

    protected override void Update()
    {
        if (NewArrivalsView.isClose || saveMeta == null) return;
        if (!isShoudShow())
        {
            loadStatus = false;
            return;
        }
        if (loadStatus) return;
        loadStatus = true;
        cleardata();
        loadingObj?.SetActive(true);
        if (furnitureTexture != null)
            RemoteTextureManager.Instance?.AddFunitureSmallPicTask(saveMeta.FurnitureFileName, furnitureTexture.gameObject, OnPicture);
    }

    void OnPicture(Texture2D texture)
    {
        loadingObj?.SetActive(false);
        if (furnitureTexture == null) return;
        furnitureTexture.texture = texture;
        furnitureTexture.enabled = true;
    }

    void CancelPicture()
    {
        if (furnitureTexture != null) RemoteTextureManager.Instance?.CancelTask(furnitureTexture.gameObject);
    }

    protected override void OnDisable() => CancelPicture();

    /// <summary>Removes the picture.</summary>
    public void cleardata()
    {
        if (furnitureTexture == null) return;
        furnitureTexture.texture = null;
        furnitureTexture.enabled = false;
    }

    public void ButtonFunc()
    {
        MusicTool.Instance?.PlaySound();
        if (saveMeta is not { } m || claiming) return;
        if (isLevelLock)
        {
            MainUI.Instance?.ShowPopup<LevelPrizePanelMgr>(true)?.Init(prizeFurniLv);
            return;
        }
        if (m.LimitedIndex != 0 && listIndex != ByType && CanUnlock(m) && !P.IsUnlock(ShopPanelMgr.Id(m)))
        {
            GetRewardSend();
            return;
        }
        MainUI.Instance?.ShowPopup<BuyItemPanelMgr>(true)?.Init(m, canBuy, 0, ButtonCallBack);
        GlobalTools.DebugLog($"shop: buy panel for {m.FurnitureId}", 1);
    }

    /// <summary>The buy panel's answer after a purchase: the new owned count.</summary>
    public void ButtonCallBack(int count)
    {
        AmountObj?.SetActive(true);
        if (countText != null) countText.text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void GetRewardSend()
    {
        if (saveMeta is not { } m || NetWork.Instance is not { } net) return;
        int id = m.FurnitureId;
        claiming = true;
        var send = new NormalInfoSend { value = ClaimValue, msg = id.ToString(CultureInfo.InvariantCulture) };
        net.NetWortRequest("other_reward", WireJson.Serialize(send), back => GetRewardBack(back, id), _ => claiming = false);
    }

    public void GetRewardBack(BackBean? back) => GetRewardBack(back, saveMeta?.FurnitureId ?? 0);

    /// <summary>Applies a claim's reply for the piece <paramref name="id"/> the claim named, whatever the cell shows now.</summary>
    void GetRewardBack(BackBean? back, int id)
    {
        claiming = false;
        if (back is null || !WireJson.TryDeserialize<NormalInfoBack>(back.back, out var reply)) return;
        if (MainUI.Instance is { } ui) ui.PassUpgrade = reply.showView;
        if (!IsRewardNoNull(reply.reward)) return;
        P.ReceiveRewardBackdata(reply.reward, null);
        P.AddUnlock(id.ToString(CultureInfo.InvariantCulture));
        MainUI.Instance?.ShowPopup<AwardsPopupMgr>(true)?.Init(reply.reward, null, false, false);
        if (!this) return;
        callBack?.Invoke();
        if (saveMeta is { } shown && shown.FurnitureId == id)
        {
            Init(shown, listIndex, null, callBack);
            priceLabel?.SetActive(false);
        }
    }

    public static bool IsRewardNoNull(RewardBean? reward) => VideoButton.IsRewardNoNull(reward);

    public static int CurrentProValue(FurnitureMeta meta) => FurnitureHotIndexMeta.CurrentProValue(meta);
    public static bool CanUnlock(FurnitureMeta meta) => FurnitureHotIndexMeta.CanUnlock(meta);
}
