/*
 * Fills a two-column wardrobe list and works out where it must scroll. FiltrateCloth takes the id
 * lists from view, lets Filtrate select and order the rows, switches the section labels and passes
 * the rows to the inherited loop. The loop calls back into CreateCellFunc and RefreshCellFunc, and
 * both end in Fill, which puts a cell under the owned or the shop section. The scroll methods rely
 * on cellList and typeOwnedCount from the last FiltrateCloth, so that has to run first, with view
 * already set.
 */
namespace Zorb.Game;

/// <summary>
/// A wardrobe list: owned items above, shop items below, two cells a row from a fixed pool, the
/// owned/shop label switcher; its cells follow the core's selection.
/// </summary>
public abstract class AvatarTypeList : CoreUILoop<AvatarClothesMeta>
{
    public const float DefaultCellH = 320, DefaultShopLabelH = 90, DefaultNoOwendH = 103;

    public AvatarViewCore? view;
    public AvatarPanelMgr? panelMgr;
    public GameObject? clothCellGo, noOwendGo, noShopLabel;
    public Button? backBtn, btnOwned, btnShop;
    public RectTransform? ownedRt, shopRt, clothParentRt;
    public ScrollSwitchLabel? switchLabel;
    /// <summary>The owned and shop label buttons the switcher drives.</summary>
    public GameObject? labelsGo;
    public LayoutElement? shopLayout, noShopLayout;
    /// <summary>
    /// Holds the rows as laid out, including the blank after an odd owned count; typeOwnedCount
    /// leaves that blank out.
    /// </summary>
    public List<AvatarClothesMeta> cellList = new();
    public int typeOwnedCount;
    public float cellH = DefaultCellH, shopLabelH = DefaultShopLabelH, noOwendH = DefaultNoOwendH;
    bool wired;

    /// <summary>The blank cell that pads a section to whole rows.</summary>
    public static readonly AvatarClothesMeta Blank = new() { ClothID = 0 };

    /// <summary>The minimum height of the shop section on a 1080 layout.</summary>
    protected virtual float ShopMinHeight => 760;

    protected override void Awake()
    {
        Wire();
        // The shop section grows with the screen beyond 1080: a GameHeight of 1920 gives 1920 -
        // 1080 + 760 = 1600.
        float h = (RateAdaptation.Instance?.GameHeight ?? RateAdaptation.ReferenceHeight) - 1080 + ShopMinHeight;
        if (shopLayout != null) shopLayout.minHeight = h;
        if (noShopLayout != null) noShopLayout.minHeight = h;
    }

    protected void Wire()
    {
        // The flag lets Wire be called more than once without adding the listeners twice, which
        // would run each click handler twice.
        if (wired) return;
        wired = true;
        backBtn?.onClick.AddListener(OnClickback);
        btnOwned?.onClick.AddListener(ToOwend);
        btnShop?.onClick.AddListener(ToShop);
        OnWire();
    }

    protected virtual void OnWire() { }

    public abstract void OnClickback();

    protected override void Update() => BaseUpdate();

    /// <summary>The cells of the item refresh as loaded or still loading.</summary>
    public virtual void RefreshModel(int modelId, bool isLoadEnd)
    {
        // Each active cell with a real item is told whether it is the selected one, so the former
        // selection is cleared in the same pass. Blanks and inactive cells are skipped.
        foreach (var rt in new[] { ownedRt, shopRt })
        {
            if (rt == null) continue;
            foreach (var child in rt)
                if (child.gameObject.activeSelf && child.GetComponent<ClothCell>() is { meta: { ClothID: not 0 } m } cell)
                    cell.Refresh(m.ClothID == modelId, isLoadEnd);
        }
    }

    public void ToTop() { }

    // ---- filling ----

    /// <summary>The owned then the shop items of the slots, with the blank that starts the shop on a new row.</summary>
    public static (List<AvatarClothesMeta> list, int ownedCount) Filtrate(IReadOnlyList<int> owned, IReadOnlyList<int> shop, ICollection<int> newOwned, int[] slotType)
    {
        var list = new List<AvatarClothesMeta>();
        foreach (var id in owned)
            if (AvatarClothesMeta.Get(id) is { } row && Array.IndexOf(slotType, row.Slot) >= 0) list.Add(row);
        // Shop rows are filtered by Slot but ordered by the place of By in slotType; a By missing
        // there gives -1 and sorts first. List.Sort is not stable, so n, the arrival number, keeps
        // the shop's order among equals.
        var sale = new List<(int order, int n, AvatarClothesMeta row)>();
        foreach (var id in shop)
            if (AvatarClothesMeta.Get(id) is { } row && Array.IndexOf(slotType, row.Slot) >= 0)
                sale.Add((Array.IndexOf(slotType, row.By), sale.Count, row));
        sale.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.n.CompareTo(b.n));
        foreach (var s in sale) list.Add(s.row);

        list.RemoveAll(r => r.ClothID == 0);
        var ownedSet = new HashSet<int>(owned);
        // Counts the leading run of owned rows and stops at the first one just bought. With owned
        // 7, 8, 9 and 9 new, the count is 2 and 9 falls in the shop part; just-bought ids must
        // therefore come last in owned.
        int count = 0;
        while (count < list.Count && ownedSet.Contains(list[count].ClothID) && !newOwned.Contains(list[count].ClothID)) count++;
        return (list, count);
    }

    public void FiltrateCloth(int[] slotType)
    {
        if (view == null) return;
        var (list, count) = Filtrate(view.OwendList, view.ShopList, view.NewOwnedList, slotType);
        typeOwnedCount = count;
        ownedRt?.gameObject.SetActive(count > 0);
        noOwendGo?.SetActive(count == 0);
        // Compared before the blank goes in, which would change list.Count. An empty list also
        // counts as all owned.
        bool allOwned = count == list.Count;
        noShopLabel?.SetActive(allOwned);
        shopRt?.gameObject.SetActive(!allOwned);
        // Cells go two to a row, so an odd owned part needs a filler: with 3 owned, the blank
        // takes index 3 and the shop starts at index 4, a new row.
        if (count % 2 == 1) list.Insert(count, Blank);
        cellList = list;
        InitUILoop(list);
    }

    // ---- cells ----

    protected override RectTransform InitGrid()
    {
        // Without a cell prefab a bare object stands in; it has no ClothCell, so Fill only places
        // it. Cells stay inactive until CreateCellFunc hands them out.
        var go = clothCellGo != null ? Instantiate(clothCellGo, clothParentRt ?? ownedRt ?? ContentRt) : new GameObject("ClothCell", typeof(RectTransform));
        go.SetActive(false);
        return (RectTransform)go.transform;
    }

    protected override void RefreshCellFunc(AvatarClothesMeta CellData, RectTransform cell) => Fill(CellData, cell);

    protected override RectTransform CreateCellFunc(AvatarClothesMeta CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        // A cell passed in for reuse is taken before a new one is made. ParentRt is not used,
        // since Fill chooses the section.
        var cell = LowCellRt ?? InitGrid();
        cell.gameObject.SetActive(true);
        Fill(CellData, cell);
        return cell;
    }

    /// <summary>
    /// The purchase callback Fill gives to each cell; a derived list overrides it to supply one.
    /// </summary>
    protected virtual Action<AvatarClothesMeta>? BuyBack => null;

    /// <summary>Which section a cell goes under: owned and not just bought, else the shop.</summary>
    public static bool InOwnedSection(int id, IReadOnlyList<int> owned, ICollection<int> newOwned) =>
        (id == 0 || owned.Contains(id)) && !newOwned.Contains(id);

    /// <summary>
    /// Applies the same test as InOwnedSection: the blank, id 0, goes with the owned items, and a
    /// just-bought item stays in the shop section. A reused cell may come from the other section,
    /// hence the change of parent.
    /// </summary>
    void Fill(AvatarClothesMeta row, RectTransform cell)
    {
        if (view == null) return;
        int id = row.ClothID;
        bool owned = id == 0 || view.OwendList.Contains(id);
        bool fresh = view.NewOwnedList.Contains(id);
        var parent = owned && !fresh ? ownedRt : shopRt;
        if (parent != null && cell.parent != parent) cell.SetParent(parent, false);
        cell.GetComponent<ClothCell>()?.Init(view, row, owned, fresh, false, BuyBack);
    }

    protected override void CleanCellFunc(RectTransform ParentRt)
    {
        foreach (var rt in new[] { ownedRt, shopRt })
        {
            if (rt == null) continue;
            foreach (var child in rt)
            {
                // Hidden before being destroyed, so RefreshModel passes over a cell that is still
                // attached.
                child.gameObject.SetActive(false);
                Destroy(child.gameObject);
            }
        }
    }

    protected override void AddCellFunc(List<AvatarClothesMeta> CellList) { }

    // ---- scrolling ----

    /// <summary>Where the list scrolls to show an item; null when it is not listed.</summary>
    public static float? ScrollTarget(List<AvatarClothesMeta> shown, int ownedCount, int modelId, bool owned, float cellH, float noOwendH, float shopLabelH)
    {
        // Positions are counted without the blank, so the row sum below adds it back for shop
        // items after an odd owned count. With 3 owned and 4 shop items, index 5 is in row (5 + 1)
        // / 2 = 3; of 4 rows fewer than 3 remain, so it steps back to row 2. At the default sizes
        // the target is 90 + 320 * 2 = 730.
        var list = shown.FindAll(r => r.ClothID != 0);
        int p = list.FindIndex(r => r.ClothID == modelId);
        if (p < 0) return null;
        float h = ownedCount == 0 ? noOwendH + shopLabelH : owned ? 0 : shopLabelH;
        int r = (list.Count + 1) / 2;
        int q = p >= ownedCount && ownedCount % 2 == 1 ? (p + 1) / 2 : p / 2;
        if (r - q < 3) q--;
        return h + cellH * Math.Max(q, 0);
    }

    public virtual void ScrollToModel(int modelId)
    {
        bool owned = view != null && view.OwendList.Contains(modelId);
        if (ScrollTarget(cellList, typeOwnedCount, modelId, owned, cellH, noOwendH, shopLabelH) is { } y) SpeedinessStart(y, null);
    }

    public void ToOwend()
    {
        MusicTool.Instance?.PlaySound();
        SpeedinessStart(0, null);
    }

    /// <summary>The start of the shop section.</summary>
    public static float ShopTarget(int ownedCount, float noOwendHeight, float cellH, int rate, int gameHeight)
    {
        float y;
        if (ownedCount == 0) y = noOwendHeight + 5;
        else
        {
            // Owned rows rounded up, plus 4 for each row after the first: 3 owned items at height
            // 320 give k = 2 and 640 + 8 - 4 = 644.
            int k = (ownedCount + 1) / 2;
            y = cellH * k + 4 * k - 4;
        }
        if (rate == 1) y += gameHeight / 1080f;
        return y;
    }

    public void ToShop()
    {
        // Prefers the label's actual height to the noOwendH field; without a RateAdaptation the
        // rate is 0 and ShopTarget adds nothing for the screen.
        float noOwned = noOwendGo?.transform is RectTransform rt ? rt.sizeDelta.Y : noOwendH;
        SpeedinessStart(ShopTarget(typeOwnedCount, noOwned, cellH, RateAdaptation.Instance?.Rate ?? 0, RateAdaptation.Instance?.GameHeight ?? 1080), null);
    }
}
