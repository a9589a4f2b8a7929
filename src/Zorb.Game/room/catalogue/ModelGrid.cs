/*
 * Fills and serves one cell of the furniture catalogue. Init stores the piece and its flags, then
 * runs the steps that paint the cell: thumbnail, name, price, normal look, badges, level lock and
 * finally Refresh, which sets the count and marks. The order matters, because LevelUnlock repaints
 * what SetLook has just reset, and Refresh reads the isLevelLock it leaves behind. Taps go the
 * other way: OnPlace and OnRemove hand a furniture id to the view, while the buy and details
 * buttons go through partial methods that report back in a ref flag.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One cell of the room's catalogue: thumbnail, name, price, free copies, marks, badges, the level
/// lock and the theme countdown; a tap puts the piece into the selected slot. Cells are pooled and
/// refilled completely by every <see cref="Init"/>.
/// </summary>
public sealed partial class ModelGrid : MonoBehaviour
{
    /// <summary>
    /// Widest name in layout units; FormatNameTxt passes it on as a whole number.
    /// </summary>
    public const float NameWidth = 275f;
    /// <summary>
    /// Seven days in milliseconds: 7 * 24 * 3600 * 1000. Recent uses it as the length of its
    /// window.
    /// </summary>
    public const long Week = 604_800_000L;
    static readonly Color Normal = new(74 / 255f, 74 / 255f, 74 / 255f, 1);
    static readonly Color Locked = new(124 / 255f, 124 / 255f, 124 / 255f, 1);

    public RawImage? rawPhoto;
    public RawImage? passImg;
    public Button? detailsBtn;
    public Text? txtName, txtPrice, txtCount;
    public GameObject? countGo;
    public Image? lockImg;
    public Text? txtLockLv;
    public GameObject? buyGo, ownedGo, selectGo, bigGo;
    public GameObject? passLabel, hotLabel, limitLabel, newLabel, prizeLabel;
    public GameObject? goldGo, diamondGo, loadingGo, nullGo;
    public Material? grayMaterial;
    /// <summary>
    /// Price icons by position, as SetLook reads them: 0 diamond locked, 1 gold locked, 2 diamond
    /// normal, 3 gold normal. A shorter array is tolerated and leaves the sprite unchanged.
    /// </summary>
    public Sprite[] imgIcon = [];
    public Image? imgGold, imgDiamond;
    public GameObject? timeLabel;
    public Text? timeTxt;
    public Button? buyBtn, placeBtn, removeBtn;
    public GameObject? pricePanel;
    public FurnitureMeta? meta;
    public ShopViewCore? view;
    public ModelList? modelList;
    /// <summary>
    /// The first four come from ModelList.Fill. isOwnedLabel marks a piece bought while the present
    /// list is shown, isPlaceIn one that fits the selected slot. LevelUnlock alone raises
    /// isLevelLock, and does so for owned pieces too.
    /// </summary>
    public bool isOwned, isOwnedLabel, isSelect, isPlaceIn, isLevelLock;
    /// <summary>
    /// The level the piece needs, set together with isLevelLock; 0 while nothing is locked.
    /// </summary>
    public int prizeFurniLv;

    bool wired;
    static PlayerData P => PlayerData.Instance;
    int Mission => view?.MissionId ?? 0;
    static bool FirstGuideDone => FirstUIMgr.Digit(P.guideDate1, 0) == '2';

    protected override void Awake() => Wire();

    /// <summary>
    /// Both Awake and Init call this, whichever comes first. The flag keeps the second call from
    /// adding the listeners again, which would make one tap act twice.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        placeBtn?.onClick.AddListener(OnPlace);
        removeBtn?.onClick.AddListener(OnRemove);
        buyBtn?.onClick.AddListener(OnBuyTap);
        detailsBtn?.onClick.AddListener(OnDetailsTap);
    }

    // The purchase and the furniture panel are built beside this file (ModelGrid.Buy.cs); until
    // then a tap on either button is logged once.
    partial void BuyPressed(ref bool handled);
    partial void DetailsPressed(ref bool handled);

    void OnBuyTap()
    {
        // A partial void method cannot return a value, so the answer comes back through the ref
        // flag; it stays false when no body sets it.
        bool handled = false;
        BuyPressed(ref handled);
        if (!handled) RoomLater.Absent("ModelGrid.OnBuy", "(buying one copy in the room)");
    }

    void OnDetailsTap()
    {
        bool handled = false;
        DetailsPressed(ref handled);
        if (!handled) RoomLater.Absent("ModelGrid.OnDetailes", "(the furniture panel from the room)");
    }

    /// <summary>
    /// Cells are reused, so what an earlier piece may have switched on has to be switched off or
    /// overwritten here. A new visual state needs its reset in this method as well.
    /// </summary>
    public void Init(ShopViewCore view, ModelList modelList, FurnitureMeta meta, bool isOwned, bool isOwnedLabel, bool isSelect, bool isPlaceIn)
    {
        Wire();
        (this.view, this.modelList, this.meta) = (view, modelList, meta);
        (this.isOwned, this.isOwnedLabel, this.isSelect, this.isPlaceIn) = (isOwned, isOwnedLabel, isSelect, isPlaceIn);
        isLevelLock = false;
        prizeFurniLv = 0;
        // A purchase sent for the piece this cell showed before must not leave its button dead.
        if (buyBtn != null) buyBtn.interactable = true;
        // Id 0 is the pad that fills up a row. It has no picture, price or badges, so nullGo is
        // shown and the filling stops here.
        if (meta.FurnitureId == 0)
        {
            nullGo?.SetActive(true);
            return;
        }
        nullGo?.SetActive(false);
        loadingGo?.SetActive(true);
        if (rawPhoto != null)
        {
            // The download for the previous piece may still be running. Without the cancel its
            // picture could arrive late and land on the new piece.
            RemoteTextureManager.Instance?.CancelTask(rawPhoto.gameObject);
            rawPhoto.texture = null;
            rawPhoto.enabled = false;
            RemoteTextureManager.Instance?.AddFunitureSmallPicTask(meta.FurnitureFileName, rawPhoto.gameObject, OnThumbnail);
        }
        FormatNameTxt();

        int mission = Mission;
        if (mission is 10001 or 19995)
        {
            txtPrice?.gameObject.SetActive(false);
            goldGo?.SetActive(false);
            diamondGo?.SetActive(false);
            detailsBtn?.gameObject.SetActive(false);
        }
        else
        {
            // A diamond price above zero wins; otherwise the gold price is shown, even when it is
            // 0. With diamonds 0 and gold 12500 the cell reads "12,500" beside the gold icon.
            bool diamonds = meta.PriceDiamond1 > 0;
            diamondGo?.SetActive(diamonds);
            goldGo?.SetActive(!diamonds);
            if (txtPrice != null)
            {
                txtPrice.text = (diamonds ? meta.PriceDiamond1 : meta.PriceDollar1).ToString("N0", CultureInfo.InvariantCulture);
                txtPrice.gameObject.SetActive(true);
            }
            detailsBtn?.gameObject.SetActive(true);
        }
        // The normal look comes first, so that a grey look left from an earlier locked piece is
        // gone before LevelUnlock decides anew.
        SetLook(locked: false);
        countGo?.SetActive(true);
        lockImg?.gameObject.SetActive(false);
        timeLabel?.SetActive(false);

        InitLabel(meta);
        LevelUnlock(meta);
        Refresh(isSelect);
        // The countdown needs a theme from modelList.themeGroup, which BuildShopList fills with
        // the themes that are on the shelf.
        if (meta.LimitedIndex == 103) LimitCountDown();
        pricePanel?.SetActive(mission != ModelList.CollectionMission);
    }

    void OnThumbnail(Texture2D texture)
    {
        // The picture arrives later through a callback, so the image is tested again before it is
        // touched.
        if (rawPhoto == null) return;
        rawPhoto.texture = texture;
        rawPhoto.enabled = true;
        loadingGo?.SetActive(false);
    }

    /// <summary>The name cut by the advances the text itself is laid out with, so a cut name never wraps.</summary>
    void FormatNameTxt()
    {
        if (txtName == null || meta == null) return;
        MissionItem.FormatTxtLength(txtName, FurnitureNameMeta.GetName(meta.FurnitureNameId), (int)NameWidth);
    }

    /// <summary>
    /// Writes both states in full, since the same cell may go from locked to normal and back as it
    /// is reused.
    /// </summary>
    void SetLook(bool locked)
    {
        var colour = locked ? Locked : Normal;
        if (txtName != null) txtName.color = colour;
        if (txtPrice != null) txtPrice.color = colour;
        if (rawPhoto != null)
        {
            rawPhoto.material = locked ? grayMaterial ?? Material.Shared(Material.UIGrey) : null;
            rawPhoto.color = locked ? new Color(1, 1, 1, 128 / 255f) : new Color(1, 1, 1, 1);
        }
        foreach (var (img, lockedIcon, normalIcon) in new[] { (imgDiamond, 0, 2), (imgGold, 1, 3) })
        {
            if (img == null) continue;
            int i = locked ? lockedIcon : normalIcon;
            if (i < imgIcon.Length && imgIcon[i] != null) img.sprite = imgIcon[i];
            // The price icons carry their own colours: the locked look fades them instead of tinting.
            img.color = locked ? new Color(1, 1, 1, 0.5f) : new Color(1, 1, 1, 1);
        }
    }

    /// <summary>The badges, once the first guide is done: pass, limited, new, hot, prize, in that precedence.</summary>
    void InitLabel(FurnitureMeta meta)
    {
        var shown = Badges(meta, FirstGuideDone);
        passLabel?.SetActive(shown.pass);
        limitLabel?.SetActive(shown.limited);
        newLabel?.SetActive(shown.isNew);
        hotLabel?.SetActive(shown.hot);
        prizeLabel?.SetActive(shown.prize);
        // Takes the season number out of the index: 200 to 299 become 0 to 99, so 207 asks for
        // season 7. When no season is found, the picture keeps what it had.
        if (shown.pass && passImg != null && ActivityPassMeta.Get(meta.LimitedIndex % 200) is { } season)
        {
            var picture = GlobalTools.LoadImg("PassPic/" + season.TierPointPicRank, ".png");
            passImg.texture = picture;
            passImg.enabled = picture != null;
        }
    }

    public readonly record struct BadgeSet(bool pass, bool limited, bool isNew, bool hot, bool prize);

    /// <summary>Which badges a piece shows.</summary>
    public static BadgeSet Badges(FurnitureMeta meta, bool guideDone)
    {
        // The default value has all five flags false, so no badge shows before the first guide is
        // done.
        if (!guideDone) return default;
        // A pass piece returns at once and therefore never carries a second badge.
        if (meta.LimitedIndex is >= 200 and <= 299) return new BadgeSet(true, false, false, false, false);
        bool limited = meta.LimitedIndex is 102 or 103;
        bool isNew = !limited && ShowLabelDate(meta.ActivateDate);
        bool hot = false;
        // The hot table is searched only when neither limited nor new applies, which spares the
        // scan for the other cells.
        if (!limited && !isNew && LastHotRow(meta.FurnitureId) is { } row)
            hot = row.TryHotDay(out var day) && Recent(day);
        // Only limited and hot rule this badge out. A piece with index 101 in its first week is
        // both new and prize.
        bool prize = !limited && !hot && meta.LimitedIndex == 101;
        return new BadgeSet(false, limited, isNew, hot, prize);
    }

    /// <summary>
    /// Later rows override earlier ones: the scan runs to the end and keeps the last row that names
    /// the id, or null when none does.
    /// </summary>
    static FurnitureHotIndexMeta? LastHotRow(int id)
    {
        FurnitureHotIndexMeta? last = null;
        // By index: a list read through its interface would box an enumerator for every cell refilled.
        var rows = FurnitureHotIndexMeta.GetAll();
        for (int i = 0; i < rows.Count; i++)
            if (Array.IndexOf(rows[i].FurnitureID, id) >= 0) last = rows[i];
        return last;
    }

    /// <summary>Whether the day a date text begins with lies in the last 7 days; a day that does not exist never does.</summary>
    public static bool ShowLabelDate(string date)
    {
        // Only the first three parts count; a time of day behind them is ignored.
        // NumberStyles.None accepts bare digits, so a sign or a blank makes the text invalid.
        Span<int> ymd = stackalloc int[3];
        int n = 0;
        var span = date.AsSpan();
        foreach (var range in span.Split('-'))
        {
            if (n == 3) break;
            if (!int.TryParse(span[range], NumberStyles.None, CultureInfo.InvariantCulture, out ymd[n])) return false;
            n++;
        }
        // The year and month are tested before DaysInMonth, which throws on values outside its
        // range. A 30th of February is turned down here instead of failing in the DateTime
        // constructor.
        if (n < 3 || ymd[0] is < 1 or > 9999 || ymd[1] is < 1 or > 12 || ymd[2] < 1 || ymd[2] > DateTime.DaysInMonth(ymd[0], ymd[1])) return false;
        return Recent(new DateTime(ymd[0], ymd[1], ymd[2], 0, 0, 0, DateTimeKind.Utc));
    }

    /// <summary>
    /// The window includes its start and excludes its end: a day still to come is not recent, and
    /// neither is one exactly seven days old.
    /// </summary>
    static bool Recent(DateTime midnight)
    {
        var now = NetWork.SystemTime;
        return midnight <= now && now < midnight.AddMilliseconds(Week);
    }

    void LevelUnlock(FurnitureMeta meta)
    {
        isLevelLock = false;
        if (!FirstGuideDone) return;
        int level = LevelPrizeMeta.GetLv(P.Exp);
        int needed = GlobalTools.GetFurnitureLV(meta.FurnitureId);
        if (level >= needed) return;
        prizeFurniLv = needed;
        isLevelLock = true;
        // An owned piece keeps its normal look and count although the flag is set; OnPlace
        // likewise lets it be placed.
        if (isOwned) return;
        SetLook(locked: true);
        countGo?.SetActive(false);
        if (txtLockLv != null) txtLockLv.text = string.Format(CultureInfo.InvariantCulture, TextContentMeta.GetText(11359), needed);
        lockImg?.gameObject.SetActive(true);
    }

    /// <summary>Free copies, the marks and the buy button.</summary>
    public void Refresh(bool isSelect)
    {
        this.isSelect = isSelect;
        if (meta == null || meta.FurnitureId == 0)
        {
            nullGo?.SetActive(true);
            return;
        }
        nullGo?.SetActive(false);
        // The count can fall below zero, which ModelList.AddOwned reads as placed copies still to
        // be paid for. The text then shows "0", and only a negative count brings up the buy
        // button; an exact 0 does not.
        int count = FreeCopies();
        if (txtCount != null) txtCount.text = count <= 0 ? "0" : count.ToString(CultureInfo.InvariantCulture);
        // The level lock hides the count of a piece the player does not own.
        if (!(isLevelLock && !isOwned)) countGo?.SetActive(isOwned || isOwnedLabel);
        if (isPlaceIn)
        {
            bigGo?.SetActive(false);
            bool buy = count < 0 && Mission is not (10001 or 19995 or ModelList.CollectionMission);
            buyGo?.SetActive(buy);
            ownedGo?.SetActive(!buy && isOwnedLabel);
            selectGo?.SetActive(isSelect);
        }
        else
        {
            // A piece that does not fit the slot gets bigGo in place of the buy, owned and
            // selected marks.
            buyGo?.SetActive(false);
            ownedGo?.SetActive(false);
            selectGo?.SetActive(false);
            bigGo?.SetActive(true);
        }
    }

    /// <summary>
    /// The collection room takes the second number of the stock row, or 0 without such a row.
    /// Elsewhere the view model counts, and the result may be negative.
    /// </summary>
    int FreeCopies()
    {
        if (meta == null) return 0;
        if (Mission == ModelList.CollectionMission)
            return CollectionMgr.StockRow(meta.FurnitureId) is { Length: > 1 } row ? row[1] : 0;
        return view?.shopViewModel?.GetModelCount(meta.FurnitureId) ?? 0;
    }

    /// <summary>
    /// Uses the first listed theme that holds the piece and shows nothing when the time left is
    /// negative. The text is written once per Init and does not tick by itself.
    /// </summary>
    void LimitCountDown()
    {
        if (meta == null || modelList == null) return;
        var theme = modelList.themeGroup.FirstOrDefault(t => Array.IndexOf(t.FurnitureItems, meta.FurnitureId) >= 0);
        if (theme == null) return;
        long left = theme.GetFurnitureTimeRemaining();
        if (left < 0) return;
        timeLabel?.SetActive(true);
        if (timeTxt != null) timeTxt.text = GlobalTools.InitTime(left);
    }

    public void OnPlace()
    {
        MusicTool.Instance?.PlaySound();
        if (meta == null || meta.FurnitureId == 0 || view == null) return;
        // A locked piece the player does not own opens the level prize panel instead of being
        // placed.
        if (isLevelLock && FirstGuideDone && !isOwned)
        {
            var popup = MainUI.Instance?.ShowPopup<LevelPrizePanelMgr>(true);
            popup?.Init(prizeFurniLv);
            return;
        }
        int mission = Mission;
        // The "or" belongs to the pattern and binds before "&&", so the open guide digit and the
        // unowned piece are required in both missions.
        if (mission is 19996 or 10000 && FirstUIMgr.Digit(P.guideDate1, 3) != '2' && !isOwned)
        {
            var mark = selectGo?.GetComponent<Image>();
            if (mark != null) mark.color = new Color(mark.color.r, mark.color.g, mark.color.b, 0);
            modelList?.ScrollToModel(meta.FurnitureId, null);
            bool right = mission == 19996 && modelList?.modelListRt is { } rt && rt.anchoredPosition.X == -1278;
            GuideMgr.Instance?.ShopModel(right);
            // The cell's position is read only after the delay, because the scroll started above
            // may still be moving it. The guide digit is set at the same moment, so the step does
            // not come again.
            view.Wait(0.2f, () =>
            {
                var at = transform.position;
                GuideMgr.Instance?.ShopModelPos(new Vector2(at.X, at.Y), mark);
                P.SetGuideDigits(1, 3, "2", report: false);
            });
        }
        view.SelectModel(meta.FurnitureId, true);
    }

    /// <summary>
    /// Id 0 stands for no furniture, so selecting it empties the slot.
    /// </summary>
    public void OnRemove()
    {
        MusicTool.Instance?.PlaySound();
        view?.SelectModel(0, true);
    }

    /// <summary>
    /// A hidden cell has no use for a pending picture; the next Init asks for its own.
    /// </summary>
    protected override void OnDisable()
    {
        if (rawPhoto != null) RemoteTextureManager.Instance?.CancelTask(rawPhoto.gameObject);
    }
}
