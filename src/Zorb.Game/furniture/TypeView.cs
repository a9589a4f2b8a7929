/*
 * Gathers the pieces into lists kept on the panel, then rebuilds the grid from those lists
 * whenever the type or the filter changes, without reading the tables again. GetInit is the entry:
 * its first showing runs Init a frame later, and later showings keep the lists and grid already
 * built. Type buttons arrive through InitTypeViewItemList and the filter popup through
 * FiltrateCallback; both paths end in FiltrateCallback, which combines selectListIndex with needs.
 * The rules for what is listed sit in static methods that take their input as arguments or from
 * the tables and player data, apart from the panel's own state.
 */
namespace Zorb.Game;

/// <summary>
/// Tab 3 of the shop: the catalogue of one furniture type at a time, narrowed by the filter popup's
/// colours, materials and styles. Three sources in order: the open theme sales' pieces, the pass
/// pieces the player has earned this season (premium then free), and the released pieces. Built
/// once per panel object, the first time the tab shows.
/// </summary>
public sealed partial class TypeView : AllUILoopPlus<FurnitureMeta>
{
    /// <summary>
    /// The flag is static and outlives any one panel, so it is cleared on an engine reset.
    /// </summary>
    static TypeView() => Engine.RegisterReset(() => isClose = false);

    /// <summary>Set when the shop panel closes, cleared when the by-type view is shown: the grid list idles while it is set.</summary>
    public static bool isClose;

    public static readonly Vector2 WideCell = new(337, 341);
    public const float WideWidth = 1368;

    public TypeListScr? typeListScr;
    public RectTransform? content;
    public GameObject? itemPrefab;
    public RawImage? searchButton;
    public Texture2D? noSelectSearchImg, selectSearchImg, haveFilterImg;
    public GameObject? noItemGo;
    public GameObject? textPanel;
    public Button? btnSearch;
    public FiltrateNeed needs = new();
    public List<FurnitureMeta> useList = new();
    public List<int> typeList = new();
    /// <summary>
    /// Holds a furniture type id, not a position in typeList; -1 until Init picks a type.
    /// </summary>
    public int selectListIndex = -1;
    /// <summary>
    /// True once Init has filled the lists, so it means "already loaded".
    /// </summary>
    public bool isFirst;
    public List<FurnitureMeta> themeList = new();
    public List<FurnitureMeta>? passList;

    bool wired;

    protected override void Awake()
    {
        Wire();
    }

    void Wire()
    {
        // Both Awake and GetInit call this, in either order; a second listener would open the
        // popup twice per click.
        if (wired) return;
        wired = true;
        btnSearch?.onClick.AddListener(SerchButton);
    }

    public void GetInit(bool show)
    {
        if (!show) return;
        Wire();
        isClose = false;
        if (RateAdaptation.Instance?.Rate == 1 && content?.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.cellSize = WideCell;
            ArrivalGroupScr.FitColumns(grid, WideWidth);
            if (content.GetComponent<LayoutElement>() is { } le) le.preferredWidth = WideWidth;
        }
        MainUI.Instance?.GetPopupNull<FiltrateMgr>()?.InitUI();
        // The text panel covers the wait for the first load and is hidden at once when the lists
        // already exist; otherwise Init hides it.
        textPanel?.SetActive(true);
        if (isFirst) textPanel?.SetActive(false);
        else StartCoroutine(InitNextFrame());
    }

    System.Collections.IEnumerator InitNextFrame()
    {
        yield return null;
        // Checked again after the wait: two showings within one frame start two coroutines, and
        // only the first may load.
        if (!isFirst) Init(true);
    }

    public void Init(bool show)
    {
        var (released, themes, pass) = Sources();
        useList = released;
        themeList = themes;
        passList = pass;
        typeList = new List<int>();
        // Types come from the released pieces alone, so a type found only among theme or pass
        // pieces adds no entry here.
        foreach (var m in useList)
            if (!typeList.Contains(m.FurnitureTypeId)) typeList.Add(m.FurnitureTypeId);
        typeListScr?.Init(typeList, InitTypeViewItemList);
        // The list opens on the type of the button that is lit, so the two always agree.
        selectListIndex = typeListScr?.nowTypeButton?.typeID ?? typeList.OrderBy(TypeOrder).FirstOrDefault(601);
        // Must follow the lists and selectListIndex, since it reads them all. The filter already
        // chosen is kept.
        FiltrateCallback(needs);
        textPanel?.SetActive(false);
        isFirst = true;
    }

    /// <summary>
    /// A type without a table row sorts last.
    /// </summary>
    static int TypeOrder(int type) => FurnitureTypeMeta.Get(type)?.OrderBy ?? int.MaxValue;

    /// <summary>The released pieces, the open themes' pieces and the earned pass pieces (none without a season).</summary>
    public static (List<FurnitureMeta> released, List<FurnitureMeta> themes, List<FurnitureMeta>? pass) Sources()
    {
        // Theme pieces are left out here because they come from their open theme below; they would
        // otherwise be listed twice, or shown while their theme is closed.
        var released = FurnitureMeta.GetAll()
            .Where(m => m.IsActivate == 1 && m.LimitedIndex != FurnitureSale.Theme && InDate(m)).ToList();
        var themes = new List<FurnitureMeta>();
        foreach (var theme in AutoActivityThemeMeta.GetAll())
        {
            if (!theme.IsFurnitureShelf()) continue;
            // Writes the sorted ids back to the shared theme row, so other readers of that row see
            // the new order too.
            theme.FurnitureItems = NewArrivalsView.SortByType(theme.FurnitureItems);
            foreach (int id in theme.FurnitureItems)
                if (FurnitureMeta.Get(id) is { } m) themes.Add(m);
        }
        List<FurnitureMeta>? pass = null;
        var p = PlayerData.Instance;
        if (p.passUnLockID != 0)
        {
            var rows = PassUnLockMeta.GetAll().Where(r => r.PassID == p.passUnLockID).ToList();
            // Each group runs from the highest level down: premium levels 3 and 8 with free level
            // 5 give 8, 3, 5.
            var earned = rows.Where(r => r.Type == 1 && p.GetPrizeReceivePay(r.UnLockLV) == 1).OrderByDescending(r => r.UnLockLV)
                .Concat(rows.Where(r => r.Type == 0 && p.GetPrizeReceiveFree(r.UnLockLV) == 1).OrderByDescending(r => r.UnLockLV));
            pass = new List<FurnitureMeta>();
            foreach (var r in earned)
                if (FurnitureMeta.Get(r.FurnitureID) is { } m) pass.Add(m);
        }
        return (released, themes, pass);
    }

    /// <summary>Activated: the moment is strictly before the server time.</summary>
    public static bool InDate(FurnitureMeta meta) =>
        MetaTime.TryParseTimestamp(meta.ActivateDate, out var at) && at < NetWork.SystemTime;

    public static long DateInt(string date) => NewArrivalsView.DataInt(date);

    public void InitTypeViewItemList(int selectTypeID)
    {
        selectListIndex = selectTypeID;
        FiltrateCallback(needs);
    }

    /// <summary>A new empty selection, as the shop's close leaves it; the list waits for the next change.</summary>
    public void ResetNeeds() => needs = new FiltrateNeed();

    public void FiltrateCallback(FiltrateNeed needs)
    {
        // Stored so that a later type change filters by the same selection.
        this.needs = needs;
        ChangeSearchImg(needs.IsActive);
        var list = Listed(selectListIndex, themeList, passList, useList, needs);
        // Cells are removed at once, not at the end of the frame, so the new ones never share the
        // grid with old ones. Counting down keeps the remaining indexes valid as children vanish.
        if (content != null)
            for (int i = content.childCount - 1; i >= 0; i--) DestroyImmediate(content.GetChild(i).gameObject);
        noItemGo?.SetActive(list.Count == 0);
        InitUILoop(list);
        GlobalTools.DebugLog($"shop: type {selectListIndex} lists {list.Count} pieces{(needs.IsActive ? " (filtered)" : "")}", 1);
    }

    /// <summary>What the grid shows of one type: theme pieces by id descending, earned pass pieces, released pieces newest first; then the filter.</summary>
    public static List<FurnitureMeta> Listed(int type, List<FurnitureMeta> themes, List<FurnitureMeta>? pass, List<FurnitureMeta> released, FiltrateNeed needs)
    {
        var list = themes.Where(m => m.FurnitureTypeId == type).OrderByDescending(m => m.FurnitureId).ToList();
        if (pass != null) list.AddRange(pass.Where(m => m.FurnitureTypeId == type));
        // Pieces with the same activation date fall back to the higher id first, which keeps the
        // order stable.
        list.AddRange(released.Where(m => m.FurnitureTypeId == type)
            .OrderByDescending(m => DateInt(m.ActivateDate)).ThenByDescending(m => m.FurnitureId));
        return FiltrateFurniture(list, needs);
    }

    /// <summary>
    /// A group with nothing selected lets everything through; groups with a selection must all
    /// match. The order of the list is kept.
    /// </summary>
    public static List<FurnitureMeta> FiltrateFurniture(List<FurnitureMeta> list, FiltrateNeed needs)
    {
        IEnumerable<FurnitureMeta> kept = list;
        if (needs.colorNeeds.Count > 0) kept = kept.Where(m => IsNeed(needs.colorNeeds, m.FurnitureColorId));
        if (needs.materalNeeds.Count > 0) kept = kept.Where(m => IsNeed(needs.materalNeeds, m.FurnitureMaterialId));
        if (needs.styleNeeds.Count > 0) kept = kept.Where(m => IsNeed(needs.styleNeeds, m.FurnitureStyleId));
        return kept.ToList();
    }

    /// <summary>
    /// The piece must carry every selected value, not just one: needs 1 and 2 reject attributes 1
    /// and 3 but accept 1, 2 and 3.
    /// </summary>
    public static bool IsNeed(IReadOnlyList<int> needs, IReadOnlyList<int> attributes)
    {
        foreach (int n in needs)
            if (!attributes.Contains(n)) return false;
        return true;
    }

    public void SerchButton()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowPopup<FiltrateMgr>(true)?.Init(FiltrateCallback, null);
    }

    public void ChangeSearchImg(bool isOpen)
    {
        if (searchButton != null) searchButton.texture = isOpen ? haveFilterImg : noSelectSearchImg;
    }

    protected override RectTransform CreateCellFunc(FurnitureMeta CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        var parent = content ?? ParentRt;
        RectTransform cell;
        // A null LowCellRt means there is no cell to reuse. Without a prefab a bare cell is made,
        // which has no ItemScr, hence the null check on Init below.
        if (LowCellRt is null)
        {
            var go = itemPrefab != null ? Instantiate(itemPrefab, parent) : new GameObject("ItemCell", typeof(RectTransform));
            if (itemPrefab == null) go.transform.SetParent(parent, false);
            // A copy of an inactive prefab starts inactive too.
            go.SetActive(true);
            cell = (RectTransform)go.transform;
        }
        else
        {
            cell = LowCellRt;
            cell.SetParent(parent, false);
        }
        // Runs for reused cells as well, since they still show their previous piece.
        cell.GetComponent<ItemScr>()?.Init(CellData, ItemScr.ByType, null, null);
        return cell;
    }

    protected override void CleanCellFunc(RectTransform ParentRt) { }
    protected override void AddCellFunc(List<FurnitureMeta> CellList) { }

    protected override void Update() => BaseUpdate();

    public void ToTop() => ToScroll(0);

    public void ToScroll(float pos) => StartCoroutine(ScrollTo(pos));

    System.Collections.IEnumerator ScrollTo(float pos)
    {
        // Caps the animated part at 1500: from 5000 to 0 the content jumps to 1500 and glides from
        // there, while from 900 it glides all the way. The position is set again after the frame
        // in case something moved it meanwhile.
        if (ContentRtAnchoredPos >= pos + 1500)
        {
            ContentRtAnchoredPos = pos + 1500;
            yield return new WaitForEndOfFrame();
            ContentRtAnchoredPos = pos + 1500;
        }
        yield return new WaitForEndOfFrame();
        SpeedinessStart(pos);
    }
}
