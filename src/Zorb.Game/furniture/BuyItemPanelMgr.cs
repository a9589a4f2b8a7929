using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The furniture panel opened from any screen that shows one piece: picture, name, price, owned
/// count and badges, and one copy bought with coins or diamonds. The caller says whether the piece
/// may be bought; the panel refines that from the piece's row and the running sales, and hands the
/// new owned count back after each purchase. It stays open to buy again; closing destroys it.
/// </summary>
public sealed class BuyItemPanelMgr : MonoBehaviour
{
    public const int LockText = 11275;

    /// <summary>0 the buy group, 1 the not-for-sale group; both answer with <see cref="BuyButton"/>.</summary>
    public List<Button> buttonList = new();
    public Image? buyButtonImg;
    public RawImage? furnitureImg;
    public RawImage? passImg;
    public Text? nameText, priceText, lockText;
    public Image? valueImg;
    public Sprite? coin, diamond;
    public GameObject? OwenedObj;
    public Text? OwnedValueText;
    /// <summary>The owned flash over the buy button.</summary>
    public Image? buttonImg;
    public Button? buyButton;
    public Button? closeButton;
    public GameObject? loadingObj;
    public GameObject? newLabel, hotLabel, limitedLabel, prizeLabel, passLabel;
    public GameObject? timeLabel;
    public Text? timeTxt;

    public FurnitureMeta? meta;
    public int CanBuy = FurnitureSale.Initial;
    public Action<int>? callBack;
    bool wired;
    // A purchase on its way: the button takes no clicks and a retry from a popup waits for the reply.
    bool buying;
    Coroutine? flash;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        foreach (var b in buttonList) b?.onClick.AddListener(BuyButton);
        closeButton?.onClick.AddListener(CloseButton);
    }

    protected override void OnDisable()
    {
        if (furnitureImg != null) RemoteTextureManager.Instance?.CancelTask(furnitureImg.gameObject);
    }

    public void Init(FurnitureMeta meta, int canBuy, int lv, Action<int>? callBack)
    {
        Wire();
        this.meta = meta;
        CanBuy = FurnitureSale.PanelState(meta, canBuy, out var theme);
        timeLabel?.SetActive(false);
        if (theme != null && theme.GetFurnitureTimeRemaining() is >= 0 and var left)
        {
            timeLabel?.SetActive(true);
            if (timeTxt != null) timeTxt.text = GlobalTools.InitTime(left);
        }

        if (buttonList.Count > 0) buttonList[0]?.gameObject.SetActive(CanBuy is FurnitureSale.Buyable or FurnitureSale.ShopBuyable);
        if (buttonList.Count > 1)
            buttonList[1]?.gameObject.SetActive(CanBuy is FurnitureSale.Information or FurnitureSale.NotForSale or FurnitureSale.PassClosed);
        bool locked = lv != 0 && CanBuy == FurnitureSale.Locked;
        lockText?.gameObject.SetActive(locked);
        if (locked && lockText != null) lockText.text = FurnitureSale.Text(LockText, lv);

        this.callBack = callBack;
        loadingObj?.SetActive(true);
        if (furnitureImg != null)
        {
            furnitureImg.texture = null;
            furnitureImg.enabled = false;
            var picture = furnitureImg;
            RemoteTextureManager.Instance?.AddFuniturePicTask(meta.FurnitureFileName, picture.gameObject, tex =>
            {
                if (!picture) return;
                loadingObj?.SetActive(false);
                picture.texture = tex;
                picture.enabled = true;
            });
        }
        // Names are keyed by the row's name id, as every other furniture screen reads them.
        if (nameText != null) nameText.text = FurnitureNameMeta.GetName(meta.FurnitureNameId);
        ShowPrice();

        var stock = PlayerData.Instance.GetStock(meta.FurnitureId);
        OwenedObj?.SetActive(stock is { count: > 0 });
        if (stock != null && OwnedValueText != null) OwnedValueText.text = stock.count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        InitLabel();
    }

    void ShowPrice()
    {
        if (meta is null) return;
        var (diamonds, text) = FurnitureSale.Price(meta);
        if (priceText != null) priceText.text = text;
        if (valueImg != null) valueImg.sprite = diamonds ? diamond : coin;
    }

    void InitLabel()
    {
        if (meta is null) return;
        // The same badges as the catalogue's cells, by the same rules.
        var b = ModelGrid.Badges(meta, FirstUIMgr.Digit(PlayerData.Instance.guideDate1, 0) == '2');
        passLabel?.SetActive(b.pass);
        limitedLabel?.SetActive(b.limited);
        newLabel?.SetActive(b.isNew);
        hotLabel?.SetActive(b.hot);
        prizeLabel?.SetActive(b.prize);
        if (b.pass && passImg != null && ActivityPassMeta.Get(FurnitureSale.Season(meta)) is { } season)
            passImg.texture = GlobalTools.LoadImg("PassPic/" + season.TierPointPicRank, ".png");
    }

    /// <summary>Both button groups: a hint for what is not sold here, else the purchase; also the retry after a shortage popup.</summary>
    public void BuyButton()
    {
        MusicTool.Instance?.PlaySound();
        if (meta is null || buying) return;
        switch (CanBuy)
        {
            case FurnitureSale.Information or FurnitureSale.NotForSale:
                GuideMgr.Instance?.LightHint(FurnitureSale.PanelHint(meta));
                return;
            case FurnitureSale.PassClosed:
                GuideMgr.Instance?.LightHint(14053);
                return;
        }
        if (PlayerData.Instance.Diamond < meta.PriceDiamond1) CanBuy = FurnitureSale.Initial;
        if (!FurniturePurchase.Affordable(meta, BuyButton)) return;

        CanBuy = FurnitureSale.ShopBuyable;
        buying = true;
        if (buyButton != null) buyButton.interactable = false;
        if (flash != null) StopCoroutine(flash);
        flash = StartCoroutine(ChangButtonToOwend());
        FurniturePurchase.Send(meta, BuyEventCallBack);
    }

    void BuyEventCallBack(FurniturePurchaseResult result)
    {
        // Closed while the purchase travelled: the player's state is applied, nothing here to show.
        if (!this || meta is null) return;
        buying = false;
        if (buyButton != null) buyButton.interactable = true;
        // The count is the player's own record of the piece, whatever the reply listed.
        if (OwnedValueText != null) OwnedValueText.text = result.OwnedCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!result.Sold)
        {
            StopFlash();
            OwenedObj?.SetActive(result.OwnedCount > 0);
            return;
        }
        OwenedObj?.SetActive(true);
        ShowPrice();
        callBack?.Invoke(result.OwnedCount);
    }

    IEnumerator ChangButtonToOwend()
    {
        if (buttonImg is null) yield break;
        var img = buttonImg;
        img.gameObject.SetActive(true);
        while (img.color.a < 1f)
        {
            var c = img.color;
            img.color = c with { a = MathF.Min(1f, c.a + 0.02f) };
            yield return new WaitForFixedUpdate();
        }
        img.color = Color.white;
        yield return new WaitForSeconds(0.5f);
        while (img.color.a > 0f)
        {
            var c = img.color;
            img.color = c with { a = MathF.Max(0f, c.a - 0.02f) };
            yield return new WaitForFixedUpdate();
        }
        img.color = Color.white with { a = 0f };
        img.gameObject.SetActive(false);
        flash = null;
    }

    void StopFlash()
    {
        if (flash != null) StopCoroutine(flash);
        flash = null;
        if (buttonImg != null)
        {
            buttonImg.color = Color.white with { a = 0f };
            buttonImg.gameObject.SetActive(false);
        }
    }

    public void CloseButton()
    {
        MusicTool.Instance?.PlaySound();
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, true, true);
        else Destroy(gameObject);
        if (furnitureImg != null) furnitureImg.texture = null;
        if (nameText != null) nameText.text = "";
        if (priceText != null) priceText.text = "";
        meta = null;
        callBack = null;
        StopAllCoroutines();
        flash = null;
        StopFlash();
        if (buyButton != null) buyButton.interactable = true;
    }
}
