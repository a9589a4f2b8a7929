/*
 * Runs the clothes, hair and face tabs of the avatar panel: which part of a tab is visible, which
 * slots the next choice applies to and which colour cells are marked. Init with the panel wires
 * the buttons and adopts the panel's core. Opening an item list first calls SelectSlot on the core
 * and then FiltrateCloth with the same slots, so a later SelectModel lands in the slots being
 * shown. The core reports a selection back through RefreshModel, where the hair and face tabs also
 * re-mark their colours. Colour cells are created on the first opening of a colour panel and
 * refreshed after that.
 */
using static Zorb.Game.AvatarRules;

namespace Zorb.Game;

/// <summary>The clothes tab: a grid of type tiles, then the chosen tile's items.</summary>
public sealed class ClothTypeUI : AvatarTypeList
{
    public const int SpaceTrousers = 30;

    public GameObject? typeCellGo, clothListPanel;
    public RectTransform? typeParentRt;
    public Sprite?[] iconList = [];
    public List<AvatarTabMeta> iconCelllist = new();
    /// <summary>
    /// Keeps the grid to one build: Init can run again each time the tab is opened, and then it
    /// just switches panels back to the tiles.
    /// </summary>
    bool built;

    protected override float ShopMinHeight => 755;

    public void Init(AvatarViewCore core) => view = core;

    public void Init(AvatarPanelMgr panel)
    {
        Wire();
        panelMgr = panel;
        // A core that AvatarViewCore.Init has already assigned wins; the panel's core fills in
        // when there is none.
        view ??= panel.viewCore;
        typeParentRt?.gameObject.SetActive(true);
        clothListPanel?.SetActive(false);
        labelsGo?.SetActive(false);
        backBtn?.gameObject.SetActive(false);
        if (!built) BuildTypeGrid();
    }

    /// <summary>The displayed rows by <c>By</c> (stable), a blank before the last when one would stand alone.</summary>
    public static List<AvatarTabMeta> TypeRows(IEnumerable<AvatarTabMeta> all)
    {
        var rows = all.Where(r => r.isDisplay != 0).OrderBy(r => r.By).ToList();
        // The grid is three wide. With 7 rows, 7 % 3 is 1, so a blank goes in at index 6 and the
        // real last tile moves to index 7, the middle of the last line. A single row gets no
        // blank. SelectType [0] is what TypeIconCell.IsBlank recognises.
        if (rows.Count % 3 == 1 && rows.Count > 1) rows.Insert(rows.Count - 1, new AvatarTabMeta { SelectType = [0] });
        return rows;
    }

    void BuildTypeGrid()
    {
        built = true;
        iconCelllist = TypeRows(AvatarTabMeta.GetAll());
        if (typeCellGo == null || typeParentRt == null) return;
        foreach (var row in iconCelllist)
        {
            var tile = Instantiate(typeCellGo, typeParentRt);
            Sprite? icon = null;
            // The icon is matched by sprite name against ImageName, first match winning; without a
            // match it stays null and the tile hides its image.
            foreach (var s in iconList)
                if (s != null && s.name == row.ImageName) { icon = s; break; }
            tile.GetComponent<TypeIconCell>()?.Init(row, InitClothList, icon);
        }
    }

    public void InitClothList(AvatarTabMeta iconMeta)
    {
        backBtn?.gameObject.SetActive(true);
        panelMgr?.ChangeTitleTxt(iconMeta.TextID);
        typeParentRt?.gameObject.SetActive(false);
        clothListPanel?.SetActive(true);
        labelsGo?.SetActive(true);
        // Sets the slots before the list is filled, because SelectModel takes its target from the
        // core's CurrentSlot and not from the cell that was clicked.
        view?.SelectSlot(iconMeta.SelectType);
        CleanCell();
        view?.NewOwnedList.Clear();
        FiltrateCloth(iconMeta.SelectType);
        // The guide moves on here just for the tab whose slots include Pants, and while the guide
        // is running; other tabs open without touching it.
        if (Array.IndexOf(iconMeta.SelectType, Pants) >= 0 && GuideRuns(PlayerData.Instance) && GuideMgr.Instance is { } guide)
        {
            // The tile's step is done however the list was reached.
            guide.CloseGuide(AvatarGuide.SpaceTrousersTile - 1);
            guide.InitSpace(SpaceTrousers);
            StartCoroutine(AvatarGuide.Follow(SpaceTrousers, AvatarGuide.FirstOwnedCell));
        }
    }

    /// <summary>
    /// Undoes the visibility set by InitClothList. The cells are left alone, since the next
    /// InitClothList cleans them before filling the list again.
    /// </summary>
    public override void OnClickback()
    {
        MusicTool.Instance?.PlaySound();
        panelMgr?.ChangeTitleTxt(AvatarPanelMgr.ClothTitle);
        backBtn?.gameObject.SetActive(false);
        labelsGo?.SetActive(false);
        clothListPanel?.SetActive(false);
        typeParentRt?.gameObject.SetActive(true);
    }
}

/// <summary>The hair tab: the hair items, and the colour panel of the worn hair.</summary>
public sealed class HairTypeUI : AvatarTypeList
{
    public const int ColorTitle = 11650;

    public GameObject? colorCellGo, clothPanel, colorPanel, colorLabel;
    public RectTransform? colorRt;
    public List<AvatarColorMeta> colorCelllist = new();
    /// <summary>
    /// Filled on the first opening of the colour panel and reused for later hair items, which is
    /// why InitColorPanel has a build path and a refresh path.
    /// </summary>
    public readonly List<ColorCell> cellGoList = new();

    /// <summary>
    /// Besides the core, this loads the hair colours (Type 1). Until it has run, colorCelllist is
    /// empty and InitColorPanel returns without showing anything.
    /// </summary>
    public void Init(AvatarViewCore core)
    {
        view = core;
        colorCelllist = AvatarColorMeta.GetAll().Where(r => r.Type == 1).ToList();
    }

    public void Init(AvatarPanelMgr panel)
    {
        Wire();
        panelMgr = panel;
        view ??= panel.viewCore;
        // Row 11 is the hair tab's row; without it the list is left as it stands.
        if (AvatarTabMeta.Get(11) is { } row) InitHairList(row);
    }

    public void InitHairList(AvatarTabMeta iconMeta)
    {
        IsColorPanelShow(false);
        clothPanel?.SetActive(true);
        labelsGo?.SetActive(true);
        view?.SelectSlot(iconMeta.SelectType);
        CleanCell();
        view?.NewOwnedList.Clear();
        FiltrateCloth(iconMeta.SelectType);
    }

    protected override Action<AvatarClothesMeta>? BuyBack => InitColorPanel;

    /// <summary>The colour being edited: none without a hair record, the default for an empty one.</summary>
    string[]? CurrentColour()
    {
        // Null means there is no hair record at all, which callers treat as "leave the marks
        // alone". A stored text such as "10|20|30" becomes the three strings 10, 20 and 30.
        if (view == null || !view.saveSlotDic.TryGetValue(AvatarRules.Hair, out var b)) return null;
        return b.msg.Length == 0 ? view.defaultHairColor : b.msg.Split('|');
    }

    public void InitColorPanel(AvatarClothesMeta meta)
    {
        // The core also calls this whenever a hair bundle finishes loading, including the saved
        // hair at opening, so a hidden tab must ignore it or the title and panels would change
        // under another tab.
        if (!gameObject.activeInHierarchy || colorCelllist.Count == 0 || view == null) return;
        panelMgr?.ChangeTitleTxt(ColorTitle);
        IsColorPanelShow(true);
        IsHairPanelShow(false);
        var current = CurrentColour();
        // First opening: one cell per colour row is created with the picture of this hair. Without
        // a current colour the default is marked, and an empty array if there is no default
        // either.
        if (cellGoList.Count == 0 && colorCellGo != null && colorRt != null)
        {
            foreach (var row in colorCelllist)
            {
                var cell = Instantiate(colorCellGo, colorRt).GetComponent<ColorCell>();
                if (cell == null) continue;
                cell.Init(view, row, meta.File, RefreshCell, 0);
                cell.Refresh(current is { Length: > 0 } ? current : view.defaultHairColor ?? []);
                cellGoList.Add(cell);
            }
            return;
        }
        for (int i = 0; i < cellGoList.Count && i < colorCelllist.Count; i++)
        {
            // The cells outlive the hair item they were made for, so their pictures are asked for
            // again with the new item's file.
            cellGoList[i].RefreshPhoto(colorCelllist[i], meta.File);
            if (current is { Length: > 0 }) cellGoList[i].Refresh(current);
        }
    }

    public void RefreshColor(AvatarClothesMeta? meta)
    {
        if (CurrentColour() is { Length: > 0 } c) RefreshCell(c);
    }

    public void RefreshCell(string[] color)
    {
        foreach (var cell in cellGoList) cell.Refresh(color);
    }

    public override void RefreshModel(int modelId, bool isLoadEnd)
    {
        base.RefreshModel(modelId, isLoadEnd);
        // Runs after the base class has handled the item, and just while the colours are visible;
        // InitColorPanel marks them anew when the panel opens.
        if (colorPanel != null && colorPanel.activeSelf) RefreshColor(null);
    }

    public void IsColorPanelShow(bool isShow)
    {
        colorPanel?.SetActive(isShow);
        backBtn?.gameObject.SetActive(isShow);
        colorLabel?.SetActive(isShow);
    }

    /// <summary>
    /// isShow governs the labels alone: clothPanel is switched on for either value, so opening the
    /// colour panel does not hide it.
    /// </summary>
    public void IsHairPanelShow(bool isShow)
    {
        clothPanel?.SetActive(true);
        labelsGo?.SetActive(isShow);
    }

    /// <summary>
    /// Goes from the colours back to the hair items without refilling the list, so the selection
    /// and the cells stay as they were.
    /// </summary>
    public override void OnClickback()
    {
        MusicTool.Instance?.PlaySound();
        panelMgr?.ChangeTitleTxt(AvatarPanelMgr.HairTitle);
        IsColorPanelShow(false);
        labelsGo?.SetActive(true);
    }
}

/// <summary>The face tab: two choices, the faces (an item list) or the skin colours.</summary>
public sealed class FaceTypeUI : AvatarTypeList
{
    public const int FacesTitle = 12133, SkinTitle = 12134;

    public GameObject? colorCellGo, scrollPanel, typePanel, colorLabel, shopLabel;
    public RectTransform? ownedColorRt;
    public Button? faceBtn, skinBtn;
    public List<AvatarColorMeta> colorCelllist = new();
    public readonly List<ColorCell> cellGoList = new();

    protected override void OnWire()
    {
        faceBtn?.onClick.AddListener(OnClickFace);
        skinBtn?.onClick.AddListener(OnClickSkin);
    }

    public void Init(AvatarViewCore core) => view = core;

    /// <summary>
    /// Starts at the two-way choice with the lists hidden, and reloads the skin colours (Type 2) on
    /// each opening of the tab. Existing colour cells are not rebuilt by this.
    /// </summary>
    public void Init(AvatarPanelMgr panel)
    {
        Wire();
        panelMgr = panel;
        view ??= panel.viewCore;
        typePanel?.SetActive(true);
        scrollPanel?.SetActive(false);
        backBtn?.gameObject.SetActive(false);
        labelsGo?.SetActive(false);
        colorLabel?.SetActive(false);
        colorCelllist = AvatarColorMeta.GetAll().Where(r => r.Type == 2).ToList();
    }

    public void OnClickFace()
    {
        MusicTool.Instance?.PlaySound();
        CameraSetting.Instance?.CameraAdvanceInAvatar();
        panelMgr?.ChangeTitleTxt(FacesTitle);
        FacePanel();
        InitFaceList();
    }

    /// <summary>
    /// Faces and skin colours share scrollPanel, so each view must switch its own parts on and the
    /// other's off. Kept apart from OnClickFace so that the core's ScrollToFaceModel can show the
    /// faces without the click sound and camera move.
    /// </summary>
    public void FacePanel()
    {
        typePanel?.SetActive(false);
        backBtn?.gameObject.SetActive(true);
        scrollPanel?.SetActive(true);
        ownedRt?.gameObject.SetActive(true);
        labelsGo?.SetActive(true);
        shopRt?.gameObject.SetActive(true);
        shopLabel?.SetActive(true);
        ownedColorRt?.gameObject.SetActive(false);
        colorLabel?.SetActive(false);
    }

    public void InitFaceList()
    {
        // Row 12 describes the face slot; without it the selection and the list both stay
        // unchanged.
        if (AvatarTabMeta.Get(12) is not { } row) return;
        view?.SelectSlot(row.SelectType);
        view?.NewOwnedList.Clear();
        FiltrateCloth(row.SelectType);
    }

    public void OnClickSkin()
    {
        MusicTool.Instance?.PlaySound();
        CameraSetting.Instance?.CameraRecoveryInAvatar();
        panelMgr?.ChangeTitleTxt(SkinTitle);
        typePanel?.SetActive(false);
        backBtn?.gameObject.SetActive(true);
        scrollPanel?.SetActive(true);
        ownedColorRt?.gameObject.SetActive(true);
        colorLabel?.SetActive(true);
        ownedRt?.gameObject.SetActive(false);
        labelsGo?.SetActive(false);
        shopRt?.gameObject.SetActive(false);
        shopLabel?.SetActive(false);
        // The two "nothing here" labels belong to the item lists, so they are hidden too, or one
        // could remain above the colours.
        noOwendGo?.SetActive(false);
        noShopLabel?.SetActive(false);
        CleanCell();
        InitColorPanel();
    }

    /// <summary>
    /// Order of choice: the recorded skin colour, then the default, then an empty array. The result
    /// is never null, so cells can be refreshed with it directly.
    /// </summary>
    string[] CurrentSkin() =>
        view != null && view.saveSlotDic.TryGetValue(AvatarRules.Skin, out var b) && b.msg.Length > 0 ? b.msg.Split('|') : view?.defaultSkinColor ?? [];

    public void InitColorPanel()
    {
        var current = CurrentSkin();
        // On later visits the cells exist and need just their marks refreshed; the same path
        // covers a missing core, prefab or parent, where nothing can be built.
        if (colorCelllist.Count == 0 || cellGoList.Count > 0 || view == null || colorCellGo == null || ownedColorRt == null)
        {
            RefreshCell(current);
            return;
        }
        foreach (var row in colorCelllist)
        {
            var cell = Instantiate(colorCellGo, ownedColorRt).GetComponent<ColorCell>();
            if (cell == null) continue;
            // Skin has no item file to take a picture from, so the fixed name "skincolor" is
            // passed where the hair tab passes the item's file.
            cell.Init(view, row, "skincolor", RefreshCell, 1);
            cell.Refresh(current);
            cellGoList.Add(cell);
        }
    }

    public void RefreshCell(string[] color)
    {
        foreach (var cell in cellGoList) cell.Refresh(color);
    }

    public override void RefreshModel(int modelId, bool isLoadEnd)
    {
        base.RefreshModel(modelId, isLoadEnd);
        // While the faces are shown the colour cells can be stale; InitColorPanel refreshes them
        // when the skin view opens.
        if (ownedColorRt != null && ownedColorRt.gameObject.activeSelf) RefreshCell(CurrentSkin());
    }

    public override void OnClickback()
    {
        MusicTool.Instance?.PlaySound();
        CameraSetting.Instance?.CameraRecoveryInAvatar();
        panelMgr?.ChangeTitleTxt(AvatarPanelMgr.FaceTitle);
        typePanel?.SetActive(true);
        scrollPanel?.SetActive(false);
        backBtn?.gameObject.SetActive(false);
        labelsGo?.SetActive(false);
        colorLabel?.SetActive(false);
    }
}

/// <summary>A type tile of the clothes tab; a blank one keeps the grid's rows whole.</summary>
public sealed class TypeIconCell : MonoBehaviour
{
    public Image? iconImg;
    public Text? nameTxt;
    public Button? button;
    public AvatarTabMeta? meta;
    public Action<AvatarTabMeta>? callback;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
    }

    /// <summary>
    /// A tile without a row counts as blank too, so a click that comes before Init does nothing.
    /// </summary>
    public bool IsBlank => meta == null || meta.SelectType.Length == 0 || meta.SelectType[0] == 0;

    public void Init(AvatarTabMeta meta, Action<AvatarTabMeta>? callback, Sprite? spr)
    {
        this.meta = meta;
        this.callback = callback;
        if (!IsBlank)
        {
            if (iconImg != null)
            {
                if (spr != null) iconImg.sprite = spr;
                // Without a matching sprite the image is disabled, so the tile does not show
                // whatever sprite the prefab carries.
                iconImg.enabled = spr != null;
            }
            if (nameTxt != null) nameTxt.text = TextContentMeta.GetText(meta.TextID);
            if (button != null) button.interactable = true;
        }
        else
        {
            // The blank tile is made transparent instead of inactive: a layout grid skips inactive
            // children, and the tile after it would then slide into its place.
            if (iconImg != null) iconImg.color = new Color(1, 1, 1, 0);
            if (nameTxt != null) nameTxt.text = " ";
            if (button != null) button.interactable = false;
            if (GetComponent<Image>() is { } bg) bg.color = new Color(1, 1, 1, 0);
        }
    }

    public void OnClick()
    {
        if (IsBlank || meta == null) return;
        MusicTool.Instance?.PlaySound();
        callback?.Invoke(meta);
    }
}
