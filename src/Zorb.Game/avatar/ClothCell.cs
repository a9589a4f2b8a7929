/*
 * Shows one wardrobe item and turns taps on it into calls on the avatar view. Init fills the cell,
 * which may be a reused one, and ends in Refresh, where the result of Marks decides which marks
 * are visible. The picture comes later through RemoteTextureManager, so its callback first checks
 * that the cell still shows the same item. A sale, from the buy button or from the detail popup,
 * ends in Bought.
 */
using System.Globalization;
using static Zorb.Game.AvatarRules;

namespace Zorb.Game;

/// <summary>One wardrobe item: picture, fitted name, price and marks; tap to wear, remove, buy, details.</summary>
public sealed class ClothCell : MonoBehaviour
{
    public const float NameWidth = 235;

    public RawImage? rawPhoto, rawPass;
    public Text? nameTxt, priceTxt;
    public GameObject? limitGo, newGo, passGo, loadingGo, inUseGo, owendGo, buyGo, nullGo, selectGo, priceGo;
    public Button? buyBtn, wearBtn, removeBtn, detailBtn;
    public AvatarViewCore? view;
    public AvatarClothesMeta? meta;
    public Action<AvatarClothesMeta>? callback;
    public bool isOwned, isOwnedLabel, isSelect;
    /// <summary>
    /// forSale is set in Init and stays as it is after a sale, which is why Refresh tests
    /// isOwnedLabel beside it.
    /// </summary>
    bool wired, forSale;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake() => Wire();

    /// <summary>
    /// Awake and Init both call this, so the buttons work whichever runs first. The flag stops a
    /// second set of listeners, which would make one tap act twice.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        wearBtn?.onClick.AddListener(OnWear);
        removeBtn?.onClick.AddListener(OnRemove);
        buyBtn?.onClick.AddListener(OnClickBuy);
        detailBtn?.onClick.AddListener(OnClickDetail);
    }

    public void Init(AvatarViewCore? view, AvatarClothesMeta meta, bool isOwned, bool isOwnedLabel, bool isSelect, Action<AvatarClothesMeta>? buyBack)
    {
        Wire();
        this.view = view;
        this.meta = meta;
        this.isOwned = isOwned;
        this.isOwnedLabel = isOwnedLabel;
        this.isSelect = isSelect;
        callback = buyBack;
        // Id 0 is the empty choice: only its own mark shows. A picture still on its way for the
        // previous item is turned away by the id check in LoadPicture.
        if (meta.ClothID == 0)
        {
            Show(nullGo, true);
            Show(priceGo, false);
            detailBtn?.gameObject.SetActive(false);
            wearBtn?.gameObject.SetActive(false);
            foreach (var g in new[] { limitGo, newGo, passGo, loadingGo, inUseGo, owendGo, buyGo, selectGo }) Show(g, false);
            if (rawPhoto) rawPhoto!.enabled = false;
            if (nameTxt) nameTxt!.text = "";
            if (priceTxt) priceTxt!.text = "";
            return;
        }
        Show(nullGo, false);
        detailBtn?.gameObject.SetActive(true);
        wearBtn?.gameObject.SetActive(true);
        // The price is for what is still to buy; owned items show their mark instead.
        forSale = !isOwned && !isOwnedLabel && meta.Limit == 101;
        var (isNew, limited, pass) = AvatarBuyItemPopup.TagsFor(meta, NetWork.SystemTime);
        Show(limitGo, limited);
        Show(newGo, isNew);
        Show(passGo, pass);
        // The season is looked up by the remainder of Limit by 200, so a Limit of 203 asks for 3.
        if (pass && rawPass && ActivityPassMeta.Get(meta.Limit % 200) is { } season)
            rawPass!.texture = GlobalTools.LoadImg("PassPic/" + season.TierPointPicRank, ".png");
        LoadPicture(meta);
        if (nameTxt) nameTxt!.text = NameFitting.Fit(meta.Name, NameWidth, Advance);
        if (priceTxt) priceTxt!.text = meta.Price.ToString("N0", CultureInfo.InvariantCulture);
        Refresh(isSelect);
    }

    /// <summary>
    /// Hides the old picture and shows the loading mark, which stays on until the new texture
    /// arrives.
    /// </summary>
    void LoadPicture(AvatarClothesMeta row)
    {
        Show(loadingGo, true);
        if (!rawPhoto) return;
        rawPhoto!.texture = null;
        rawPhoto.enabled = false;
        if (RemoteTextureManager.Instance is not { } pictures) return;
        // A recycled cell drops the request of the item it showed before.
        pictures.CancelTask(rawPhoto);
        // The id is copied because meta may be another item by the time the texture comes.
        int id = row.ClothID;
        pictures.AddAvatarSmallPicTask(row.File, rawPhoto, texture =>
        {
            if (!rawPhoto || meta?.ClothID != id) return;
            rawPhoto!.texture = texture;
            rawPhoto.enabled = true;
            Show(loadingGo, false);
        });
    }

    /// <summary>
    /// Measures one character in the label's own font, size and style for NameFitting. A character
    /// without font data counts as 0 wide. Init passes this on only when nameTxt is set.
    /// </summary>
    float Advance(char c)
    {
        var text = nameTxt!;
        return text.fontAsset is { } font && font.GetCharacterInfo(c, out var info, text.fontSize, text.fontStyle) ? info.advance : 0f;
    }

    /// <summary>
    /// Works the marks out again from the view's present state, so it has to follow a change of
    /// what is worn. The empty choice keeps what Init gave it.
    /// </summary>
    public void Refresh(bool isSelect, bool isLoadEnd = false)
    {
        this.isSelect = isSelect;
        if (meta == null || meta.ClothID == 0) return;
        var m = Marks(meta, isSelect, view, P.IsHaveAvatar(meta.ClothID), isOwnedLabel);
        Show(selectGo, m.select);
        Show(buyGo, m.buy);
        // The buy button takes the price's place while the item is tried on.
        Show(priceGo, forSale && !m.buy && !isOwnedLabel);
        Show(owendGo, m.owned);
        Show(inUseGo, m.inUse);
    }

    public readonly record struct CellMarks(bool select, bool buy, bool owned, bool inUse);

    /// <summary>
    /// Works from its arguments alone. An item not owned but worn on the figure gets select and
    /// buy; with isSelect set while its slot holds another id, it gets select without buy.
    /// </summary>
    public static CellMarks Marks(AvatarClothesMeta meta, bool isSelect, AvatarViewCore? view, bool have, bool ownedLabel)
    {
        int id = meta.ClothID;
        bool worn = view != null && view.slotClothDic.TryGetValue(meta.Slot, out var w) && w == id;
        bool select = isSelect || worn;
        bool buy = !have && select && worn;
        bool inUse = false;
        // In use means owned, selected and present in the saved outfit, so an item being tried on
        // for the first time is not marked.
        if (view != null && select && have)
            foreach (var b in view.oldSlotList)
                if (b.id == id) { inUse = true; break; }
        return new CellMarks(select, buy, ownedLabel, inUse);
    }

    public void OnWear()
    {
        // The empty choice and the two default garments do not react to a wear tap.
        if (meta == null || view == null || meta.ClothID is 0 or DefaultTop or DefaultPants) return;
        MusicTool.Instance?.PlaySound();
        view.SelectSlot([meta.Slot]);
        view.SelectModel(meta.ClothID, true);
    }

    public void OnRemove()
    {
        if (meta == null || view == null) return;
        MusicTool.Instance?.PlaySound();
        // Hair is not taken off: the tap opens its colour panel and leaves the outfit and the
        // marks alone.
        if (meta.Slot == AvatarRules.Hair)
        {
            view.hairTypeUI?.InitColorPanel(meta);
            return;
        }
        Show(owendGo, isOwnedLabel);
        Show(inUseGo, false);
        Show(selectGo, false);
        Show(buyGo, false);
        // The slot is chosen first because the 0 passed next names no item that could tell which
        // slot to empty.
        view.SelectSlot([meta.Slot]);
        view.SelectModel(0, true);
    }

    public void OnClickBuy()
    {
        MusicTool.Instance?.PlaySound();
        // The same Limit that forSale asks for. The row is held in a local, so the result is
        // reported for the item that was tapped even if meta changes meanwhile.
        if (meta is not { Limit: 101 } row) return;
        AvatarPurchase.Buy(row, buyBtn, result =>
        {
            if (!result.Sold) return;
            Bought(row);
            callback?.Invoke(row);
        });
    }

    /// <summary>
    /// Sets the marks directly, and isOwnedLabel with them, so that a later Refresh keeps the owned
    /// mark on and the price hidden.
    /// </summary>
    void Bought(AvatarClothesMeta row)
    {
        view?.AddOwend(row.ClothID);
        Show(priceGo, false);
        Show(buyGo, false);
        Show(owendGo, true);
        isOwnedLabel = true;
    }

    public void OnClickDetail()
    {
        // Details open once the 40th character of guideDate1 is '1'. The length is tested first,
        // as a shorter string would throw at index 39.
        if (meta == null || P.guideDate1.Length <= 39 || P.guideDate1[39] != '1') return;
        MusicTool.Instance?.PlaySound();
        var row = meta;
        MainUI.Instance?.ShowPopup<AvatarBuyItemPopup>()?.Init(row, true, () => Bought(row));
    }

    public void OnRefresh() { }

    protected override void OnDisable()
    {
        if (RemoteTextureManager.Instance is { } pictures && rawPhoto) pictures.CancelTask(rawPhoto);
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}
