using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// Finishing a design with pieces placed but not owned: one missing piece at a time, with its
/// picture, name and price, bought here; each purchase runs the room's finish flow again, and the
/// last one leads to the submission.
/// </summary>
public sealed class PopupUnpurchasedMgr : MonoBehaviour
{
    /// <summary>Presses closer together than this (game time) buy once.</summary>
    public const float BuyGuard = 1f;
    /// <summary>How long a standard room waits before it points at the piece's slot.</summary>
    public const float SkipDelay = 0.5f;

    public RawImage? itemImage;
    public Text? itemName;
    public Image? priceImage;
    public Text? priceText;
    public Sprite? sprGold, sprDiamond;
    public GameObject? Loading;
    public Button? buyBtn, btnBack;
    public ShopViewCore? view;
    public readonly List<int> idList = new();
    public GameObject? fingerGroup;
    public FurnitureMeta? meta;
    public Slot? slot;
    /// <summary>The earliest game time of the next accepted buy press.</summary>
    public float oldTime = float.MinValue;
    public int buycount;
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        buyBtn?.onClick.AddListener(OnClickBuy);
        btnBack?.onClick.AddListener(OnClickBack);
    }

    bool FullRoom => (view?.typeIconMeta?.MissionId ?? 0) > 29999;

    public void Init(ShopViewCore view)
    {
        Wire();
        this.view = view;
        fingerGroup?.SetActive(false);
        if (buyBtn != null) buyBtn.interactable = true;
        InitIdList();
        InitUI();
        InitSlot();
        if (!FullRoom) StartCoroutine(SkipLater());
    }

    /// <summary>One entry per missing piece, in the order the pieces were counted.</summary>
    void InitIdList()
    {
        idList.Clear();
        if (view?.shopViewModel is not { } models) return;
        foreach (var id in models.modelCount.Keys)
            for (int d = models.GetModelCount(id); d < 0; d++) idList.Add(id);
    }

    void InitUI()
    {
        meta = idList.Count > 0 ? FurnitureMeta.Get(idList[0]) : null;
        if (meta == null) return;
        bool diamonds = meta.PriceDiamond1 > 0;
        if (priceImage != null) priceImage.sprite = diamonds ? sprDiamond : sprGold;
        if (priceText != null) priceText.text = (diamonds ? meta.PriceDiamond1 : meta.PriceDollar1).ToString("N0", CultureInfo.InvariantCulture);
        if (itemName != null) itemName.text = FurnitureNameMeta.GetName(meta.FurnitureNameId);
        if (itemImage != null)
        {
            itemImage.texture = null;
            itemImage.enabled = false;
            Loading?.SetActive(true);
            var image = itemImage;
            RemoteTextureManager.Instance?.AddFuniturePicTask(meta.FurnitureFileName, image, picture =>
            {
                if (!image) return;
                Loading?.SetActive(false);
                image.texture = picture;
                image.enabled = true;
            });
        }
        var p = PlayerData.Instance;
        fingerGroup?.SetActive(p.works <= 3 && p.Gold >= meta.PriceDollar1 && p.Diamond >= meta.PriceDiamond1);
    }

    void InitSlot()
    {
        slot = null;
        if (view == null || meta == null) return;
        foreach (var s in view.slotDic.Values)
            if (s.needPurchase && s.furnitureMeta?.FurnitureId == meta.FurnitureId) { slot = s; break; }
    }

    System.Collections.IEnumerator SkipLater()
    {
        yield return new WaitForSecondsRealtime(SkipDelay);
        SkipToSolt();
    }

    /// <summary>Points the room at the piece's slot and the catalogue at the piece.</summary>
    public void SkipToSolt()
    {
        if (view == null || slot == null) return;
        view.modelList?.filtrateMgr?.Reset();
        view.SelectSlot(slot.slotMeta.TypeIconId, true);
        if (slot.furnitureMeta != null) view.ScrollToFurniture(slot.furnitureMeta.FurnitureId);
    }

    public void OnClickBuy()
    {
        if (Time.time < oldTime) return;
        oldTime = Time.time + BuyGuard;
        MusicTool.Instance?.PlaySound();
        if (view?.MissionId == 19996)
        {
            RoomGuide.SendPoint(buycount == 0 ? 9 : 10);
            buycount = 1;
        }
        if (meta == null) return;
        if (FurnitureSale.RoomHint(meta) is { } hint)
        {
            RoomGuide.LightHint(hint);
            return;
        }
        BuyOne();
    }

    /// <summary>Checks both balances (a shortage popup retries from here), then buys one copy.</summary>
    void BuyOne()
    {
        if (!this || meta == null) return;
        if (!FurniturePurchase.Affordable(meta, BuyOne)) return;
        if (buyBtn != null) buyBtn.interactable = false;
        FurniturePurchase.Send(meta, result => BuyOneCallback(result.Sold));
    }

    /// <summary>The purchase's outcome (the reply is already applied): a bought piece leaves the list, and the next one (or the submission) follows.</summary>
    public void BuyOneCallback(bool bought)
    {
        if (!this) return;
        if (buyBtn != null) buyBtn.interactable = true;
        if (!bought || view == null || meta == null) return;
        view.modelList?.AddOwned(meta.FurnitureId);
        if (slot != null)
            foreach (var s in view.slotDic.Values)
                if (s.slotMeta.TypeIconId == slot.slotMeta.TypeIconId) s.needPurchase = false;
        view.UpdateBuddleImage();
        view.SelectSlot(0, true);
        var room = view;
        var ui = MainUI.Instance;
        if (idList.Count < 2)
        {
            if (ui != null) ui.HidePopup(gameObject, null, true, true);
            else Destroy(gameObject);
            room.OpenShare();
        }
        else if (ui != null) ui.HidePopup(gameObject, room.OnFinish, true, false);
        else
        {
            gameObject.SetActive(false);
            room.OnFinish();
        }
    }

    public void OnClickBack()
    {
        MusicTool.Instance?.PlaySound();
        view?.HandShowCtrl();
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, true, true);
        else Destroy(gameObject);
        if (FullRoom) SkipToSolt();
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(itemImage);
}
