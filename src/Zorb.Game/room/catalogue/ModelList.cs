/*
 * Builds the catalogue lists and feeds them to the recycling loop of CoreUILoop. Init must come
 * first: it gathers ownedList and shopList for the room, and FiltrateModel then picks from them
 * the rows that suit the selected slot. FiltrateCallback narrows cellList into resultList when a
 * filter is set. Either list passes through SetOwnedCount, which pads the owned part, before
 * InitUILoop asks for cells and Fill hands each row to a ModelGrid. Purchases come back through
 * AddOwned, and the scroll methods translate list positions into content offsets using the heights
 * Init measured.
 */
using System.Collections;
using Zorb.Platform.Motion;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The furniture catalogue beside the room: for the selected slot, the owned pieces (newest first)
/// then the pieces on sale that fit, two cells per row from a fixed pool that is refilled while the
/// list scrolls; the filter popup's selection narrows it. Tutorial rooms list their guide table and
/// the collection room its unlocked items.
/// </summary>
public sealed class ModelList : CoreUILoop<FurnitureMeta>
{
    public const int CollectionMission = 19998;
    /// <summary>The last stretch of a programmatic scroll that is animated; the rest is jumped.</summary>
    public const float SmoothStretch = 600f;

    public Image? imgNextPage;
    public GameObject? grid0;
    public RectTransform? ownedRt, shopRt, noShopRt, noOwnedLabelRt, noNeedTypeLabelRt, shopLabelRt;
    public GameObject? needPanel, searchGo, noSearchGo, noCellGo;
    /// <summary>
    /// Visible height of the list; content height minus this is the furthest scroll position.
    /// </summary>
    public int pageHeigth = 800;
    public ShopViewCore? view;
    public TypeIconSlot? slot;
    public List<int> ownedList = new();
    public List<int> shopList = new();
    /// <summary>
    /// The rows of the current slot before filtering. They stay complete while a filter is active,
    /// so another selection can start from them again.
    /// </summary>
    public List<FurnitureMeta> cellList = new();
    public List<FurnitureMeta> resultList = new();
    /// <summary>
    /// Ids bought since the current slot's list was built. Their cells stay in the shop section
    /// until FiltrateModel clears this list.
    /// </summary>
    public List<int> ownedLabelList = new();
    public float cellHeight, noOwnedLabelHeight, noNeedTypeLabelHeight, shopLabelHeight;
    /// <summary>
    /// Length of the owned run at the head of the shown list, without the pad. The scroll
    /// calculations depend on it.
    /// </summary>
    public int typeOwnedCount;
    /// <summary>
    /// True only while a new list is being laid out; Fill then marks no cell as selected.
    /// </summary>
    public bool isChange;
    /// <summary>
    /// Null until the filter popup first returns a selection after Init; from then on ShownList is
    /// resultList.
    /// </summary>
    public FiltrateNeed? needs;
    public int typeNeed;
    public float oldContentPos, timer, offsetTime = 0.1f;
    public int[] noNeedType = [.. ShopViewCore.NoNeedTypes];
    public FiltrateMgr? filtrateMgr;
    public RectTransform? modelListRt;
    public List<AutoActivityThemeMeta> themeGroup = new();
    public ScrollSwitchLabel? switchLabel;
    public Button? btnSearch, btnSearchActive, btnReset, btnNextPage, btnOwned, btnShop;

    /// <summary>The empty cell that pads the owned section to whole rows.</summary>
    public static readonly FurnitureMeta Placeholder = new() { FurnitureId = 0 };

    bool wired;
    Tween? arrowFade;
    /// <summary>
    /// Tells a fade back to full from a fade out, so that NextPageAlpha does not restart the
    /// former.
    /// </summary>
    bool arrowFadingIn;

    static PlayerData P => PlayerData.Instance;
    int Mission => view?.MissionId ?? 0;
    bool IsCollection => Mission == CollectionMission;
    List<FurnitureMeta> ShownList => needs != null ? resultList : cellList;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnSearch?.onClick.AddListener(OnSearch);
        btnSearchActive?.onClick.AddListener(OnSearch);
        btnReset?.onClick.AddListener(OnReset);
        btnNextPage?.onClick.AddListener(NextPage);
        btnOwned?.onClick.AddListener(() => OnOwned(true));
        btnShop?.onClick.AddListener(() => OnShop(true));
    }

    // ---- opening ----

    public void Init(ShopViewCore view)
    {
        Wire();
        this.view = view;
        int mission = view.MissionId;
        searchGo?.SetActive(false);
        noSearchGo?.SetActive(mission is not (19995 or 10001));
        filtrateMgr = MainUI.Instance?.GetPopup<FiltrateMgr>() ?? filtrateMgr;
        filtrateMgr?.InitUI();
        filtrateMgr?.Reset();
        // Starts the room unfiltered. A selection left over from an earlier room would otherwise
        // send FiltrateModel through FiltrateCallback.
        needs = null;
        typeNeed = 0;

        // The owned list has to be ready first, since BuildShopList leaves out what it contains.
        BuildOwnedList();
        BuildShopList();

        // The cell template is not laid out, so its row height is read from its layout element.
        cellHeight = grid0?.GetComponent<LayoutElement>() is { } row && row.preferredHeight > 0 ? row.preferredHeight
            : (grid0?.transform as RectTransform)?.sizeDelta.Y ?? 0;
        noOwnedLabelHeight = ListParts.Preferred(noOwnedLabelRt, true);
        noNeedTypeLabelHeight = ListParts.Preferred(noNeedTypeLabelRt, true);
        shopLabelHeight = ListParts.Preferred(shopLabelRt, true);

        CleanCell();
        cellList = new List<FurnitureMeta>();
        resultList = new List<FurnitureMeta>();
        slot = null;
        // No slot is chosen yet; the panel stays up until FiltrateModel receives one.
        needPanel?.SetActive(true);
        ownedLabelList = new List<int>();
        if (switchLabel != null) switchLabel.IsGuide = mission == (P.ConductType == 0 ? 10001 : 19995);
    }

    void BuildOwnedList()
    {
        if (IsCollection)
        {
            ownedList = CollectionMgr.unlocked;
            return;
        }
        var stock = P.stock;
        var ids = new List<int>(stock.Count);
        // OrderByDescending is stable: pieces obtained at the same moment keep the stock's order.
        foreach (var s in stock.OrderByDescending(s => s.time)) ids.Add(s.id);
        ownedList = ids;
    }

    void BuildShopList()
    {
        shopList = new List<int>();
        themeGroup = new List<AutoActivityThemeMeta>();
        if (IsCollection) return;
        var owned = new HashSet<int>(ownedList);
        // Moments are compared as plain numbers, which works because both DateNumber overloads
        // give each part the same weight.
        long now = DateNumber(NetWork.SystemTime);
        var dated = new List<(long date, int id)>();
        foreach (var row in FurnitureMeta.GetAll())
        {
            // Pieces with index 103 are not sold by date. They can enter only through the pass or
            // theme rows further down.
            if (row.IsActivate != 1 || row.LimitedIndex == 103 || owned.Contains(row.FurnitureId)) continue;
            long date = DateNumber(row.ActivateDate);
            // Leaves out pieces whose sale has not begun, and malformed dates too, since those
            // become long.MaxValue.
            if (date <= now) dated.Add((date, row.FurnitureId));
        }
        // Newest first; pieces with the same date go by the higher id.
        dated.Sort((a, b) => a.date != b.date ? b.date.CompareTo(a.date) : b.id.CompareTo(a.id));

        // Pass and theme pieces go in front, each new one before the ones already there.
        var front = new List<int>();
        // Starts with the dated ids, so PutFirst adds no piece that is already on sale and none
        // twice.
        var listed = new HashSet<int>(dated.Count);
        foreach (var (_, id) in dated) listed.Add(id);
        void PutFirst(int id)
        {
            if (owned.Contains(id) || !listed.Add(id)) return;
            front.Add(id);
        }
        int pass = P.passUnLockID;
        if (pass != 0)
        {
            // Rows of type 1 are checked against the paid rewards and rows of type 0 against the
            // free ones; only those whose state is 1 are listed.
            var rows = PassUnLockMeta.GetAll().Where(r => r.PassID == pass).ToList();
            foreach (var r in rows.Where(r => r.Type == 1 && P.GetPrizeReceivePay(r.UnLockLV) == 1).OrderByDescending(r => r.UnLockLV)) PutFirst(r.FurnitureID);
            foreach (var r in rows.Where(r => r.Type == 0 && P.GetPrizeReceiveFree(r.UnLockLV) == 1).OrderByDescending(r => r.UnLockLV)) PutFirst(r.FurnitureID);
        }
        foreach (var theme in AutoActivityThemeMeta.GetAll())
        {
            if (!theme.IsFurnitureShelf()) continue;
            // The theme is kept even if all its pieces are owned, because the cells look up their
            // countdown here.
            themeGroup.Add(theme);
            foreach (var id in theme.FurnitureItems) PutFirst(id);
        }
        // Pieces were appended, so the reversal puts the last one added first. Paid levels 30 and
        // 20, free levels 30 and 10, then theme pieces A and B end up as B, A, free 10, free 30,
        // paid 20, paid 30.
        front.Reverse();
        shopList.Capacity = front.Count + dated.Count;
        shopList.AddRange(front);
        foreach (var (_, id) in dated) shopList.Add(id);
    }

    /// <summary>A sale moment "y-M-d-H-m-s" as the number yyyyMMddHHmmss; a malformed one never comes.</summary>
    public static long DateNumber(string date)
    {
        // Each part is multiplied by its weight and added up: month 1, day 5, hour 8, minute 0 and
        // second 0 add 105,080,000 to the year's share. Fewer or more than six parts, or anything
        // but digits, gives long.MaxValue, which no present moment reaches.
        var span = date.AsSpan();
        long n = 0;
        int parts = 0;
        foreach (var range in span.Split('-'))
        {
            if (parts == 6 || !int.TryParse(span[range], NumberStyles.None, CultureInfo.InvariantCulture, out int v)) return long.MaxValue;
            n += v * DateScale[parts++];
        }
        return parts == 6 ? n : long.MaxValue;
    }

    /// <summary>
    /// Weights from year to second, two decimal digits for each part below the year. The DateTime
    /// overload uses the same ones and must change together with them.
    /// </summary>
    static readonly long[] DateScale = [10_000_000_000L, 100_000_000L, 1_000_000L, 10_000L, 100L, 1L];

    public static long DateNumber(DateTime t) =>
        t.Year * 10_000_000_000L + t.Month * 100_000_000L + t.Day * 1_000_000L + t.Hour * 10_000L + t.Minute * 100L + t.Second;

    // ---- a slot's list ----

    public void FiltrateModel(TypeIconSlot? slot)
    {
        this.slot = slot;
        // Without a slot only the prompt is shown; the lists keep their previous content.
        if (slot == null)
        {
            needPanel?.SetActive(true);
            return;
        }
        needPanel?.SetActive(false);
        // Pieces bought under the previous slot now count as fully owned and move to the owned
        // section.
        ownedLabelList.Clear();
        int mission = Mission;
        var types = slot.TypesId;
        var list = new List<FurnitureMeta>();

        if (mission is not (10001 or 19995))
        {
            // Going through the types first groups the pieces by type; within a type the order of
            // ownedList is kept.
            foreach (int type in DistinctTypes(types))
                foreach (int id in ownedList)
                {
                    var row = IsCollection ? FurnitureCareerMeta.Get(id) : FurnitureMeta.Get(id);
                    if (row != null && row.FurnitureTypeId == type) list.Add(row);
                }
        }

        // Shown once: the digit is stored before the guide opens. The condition also requires at
        // least one owned piece to point at.
        if (mission is not (10001 or 19995) && !IsCollection && list.Count > 0 && FirstUIMgr.Digit(P.guideDate1, 9) != '2')
        {
            P.SetGuideDigits(1, 9, "2", report: false);
            // Number of rows beyond the first. Each adds 292 to the frame's height and moves it by
            // half of that, 146, up to the limits. With 5 pieces a is 2, so for ConductType 0 the
            // position 814 - 292 = 522 is held at 530 and the height 876 at 860.
            int a = (list.Count - 1) / 2;
            var (pos, size) = P.ConductType == 0
                ? (new Vector2(1602, Math.Max(814 - 146 * a, 530)), new Vector2(614, Math.Min(292 * a + 292, 860)))
                : (new Vector2(1588, Math.Max(838 - 146 * a, 530)), new Vector2(624, Math.Min(292 * a + 292, 810)));
            GuideMgr.Instance?.OwnedModel(pos, size, false);
        }

        // In the pattern "and" binds before "or", so missions 19995 to 19997 and 10001 are left
        // out; these take their offer from the guide table instead.
        if (mission is not (>= 19995 and <= 19997 or 10001) && !IsCollection && view?.shopViewModel is { } model)
        {
            foreach (int type in DistinctTypes(types))
                foreach (int id in shopList)
                {
                    // A matching type is not enough; the view model also has to accept the piece
                    // for this particular slot.
                    var row = FurnitureMeta.Get(id);
                    if (row != null && row.FurnitureTypeId == type && model.CanModelPlaceIn(slot.TypeIconId, row)) list.Add(row);
                }
        }

        if (mission is 10001 or 19995 or 19996 or 19997 && FurnitureGuide.Get(mission) is { } guide)
        {
            // Missions 10001 and 19995 show the table as it stands, repeats included. The other
            // two already hold the owned pieces, so a row present in the list is not added again.
            bool repeats = mission is 10001 or 19995;
            foreach (int id in guide.FurnitureId)
            {
                var row = FurnitureMeta.Get(id);
                if (row == null || Array.IndexOf(types, row.FurnitureTypeId) < 0) continue;
                if (repeats || !list.Contains(row)) list.Add(row);
            }
        }

        cellList = list;
        // A filter outlives the change of slot. FiltrateCallback then does the remaining steps on
        // the new cellList.
        if (needs != null)
        {
            FiltrateCallback(needs);
            return;
        }
        noNeedTypeLabelRt?.gameObject.SetActive(false);
        CleanCell();
        isChange = true;
        // Has to run before InitUILoop, because it may insert the pad that the cells are laid out
        // with. The empty test after it still holds, as a pad is added only next to an owned
        // piece.
        SetOwnedCount(cellList);
        ShowEmpty(cellList.Count == 0, IsCollection ? 11014 : 11323);
        InitUILoop(cellList);
        isChange = false;
        typeNeed = 0;
    }

    /// <summary>The slot's types in order, each once: a stable sort by a type's first position.</summary>
    static IEnumerable<int> DistinctTypes(int[] types)
    {
        // Without this a slot that names a type twice would list its pieces twice.
        for (int i = 0; i < types.Length; i++)
            if (Array.IndexOf(types, types[i]) == i) yield return types[i];
    }

    void ShowEmpty(bool empty, int textId)
    {
        if (noCellGo == null) return;
        noCellGo.SetActive(empty);
        if (empty && noCellGo.transform.Find("Text")?.GetComponent<Text>() is { } text) text.text = TextContentMeta.GetText(textId);
    }

    /// <summary>
    /// A piece bought under the current slot does not count here, so its cell does not jump between
    /// sections while the player looks at it.
    /// </summary>
    bool IsOwnedHere(int id) => ownedList.Contains(id) && !ownedLabelList.Contains(id);

    /// <summary>Counts the owned section, shows the section messages and pads the owned rows.</summary>
    void SetOwnedCount(List<FurnitureMeta> list)
    {
        // A pad from an earlier pass would otherwise end the count too soon or be doubled.
        list.RemoveAll(IsPlaceholder);
        // Counts only the unbroken run at the head, which relies on the owned pieces being listed
        // before those on sale.
        int n = 0;
        while (n < list.Count && IsOwnedHere(list[n].FurnitureId)) n++;
        typeOwnedCount = n;
        int mission = Mission;
        noOwnedLabelRt?.gameObject.SetActive(n == 0 && mission is not (10001 or 19995 or CollectionMission));
        bool noShop = !IsCollection && cellList.Count - n <= 0;
        noShopRt?.gameObject.SetActive(noShop);
        shopRt?.gameObject.SetActive(!noShop);
        // With 3 owned pieces the pad goes in at index 3 and the shop starts at index 4, on a row
        // of its own.
        if (n % 2 == 1) list.Insert(n, Placeholder);
    }

    static bool IsPlaceholder(FurnitureMeta row) => row.FurnitureId == 0;

    // ---- filtering ----

    public void FiltrateCallback(FiltrateNeed needs)
    {
        this.needs = needs;
        bool active = needs.IsActive;
        bool hidden = Mission is 19995 or 10001;
        searchGo?.SetActive(!hidden && active);
        noSearchGo?.SetActive(!hidden && !active);
        // True when the slot's types are all exempt from filtering, so the selection changes
        // nothing and the label says so.
        bool noType = active && slot != null && slot.TypesId.All(t => Array.IndexOf(noNeedType, t) >= 0);
        noNeedTypeLabelRt?.gameObject.SetActive(noType);
        // The pad is no piece of furniture and must not go through the filter; SetOwnedCount
        // places a new one in resultList.
        cellList.RemoveAll(IsPlaceholder);
        resultList = FiltrateFurniture(cellList);
        CleanCell();
        isChange = true;
        SetOwnedCount(resultList);
        ShowEmpty(resultList.Count == 0, 11323);
        InitUILoop(resultList);
        isChange = false;
        typeNeed = 0;
    }

    /// <summary>The rows that carry every selected colour, material and style (types that every filter lets through pass).</summary>
    public List<FurnitureMeta> FiltrateFurniture(List<FurnitureMeta> list)
    {
        var result = new List<FurnitureMeta>(list.Count);
        foreach (var row in list)
        {
            if (needs != null && !(Passes(row, needs.colorNeeds, row.FurnitureColorId)
                                  && Passes(row, needs.materalNeeds, row.FurnitureMaterialId)
                                  && Passes(row, needs.styleNeeds, row.FurnitureStyleId))) continue;
            // A further restriction to one type that works only from 600 upward; at 0 it lets all
            // rows through.
            if (typeNeed >= 600 && row.FurnitureTypeId != typeNeed) continue;
            result.Add(row);
        }
        return result;
    }

    /// <summary>
    /// The selected ids add up instead of being alternatives: with 2 and 5 selected, a piece that
    /// carries only 2 is dropped. An empty selection or an exempt type passes.
    /// </summary>
    bool Passes(FurnitureMeta row, List<int> selected, int[] own)
    {
        if (selected.Count == 0 || Array.IndexOf(noNeedType, row.FurnitureTypeId) >= 0) return true;
        foreach (int id in selected)
            if (Array.IndexOf(own, id) < 0) return false;
        return true;
    }

    // ---- cells ----

    protected override RectTransform InitGrid()
    {
        // The parent given here is provisional, as Fill moves the cell to the section of its row.
        // It stays hidden until CreateCellFunc shows it.
        var go = grid0 != null ? Instantiate(grid0, ownedRt ?? ContentRt) : new GameObject("ModelGrid", typeof(RectTransform));
        go.SetActive(false);
        return (RectTransform)go.transform;
    }

    protected override void RefreshCellFunc(FurnitureMeta CellData, RectTransform cell) => Fill(CellData, cell);

    protected override RectTransform CreateCellFunc(FurnitureMeta CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        // Takes over the cell offered for reuse and makes a new one only when there is none.
        var cell = LowCellRt ?? InitGrid();
        cell.gameObject.SetActive(true);
        Fill(CellData, cell);
        return cell;
    }

    void Fill(FurnitureMeta row, RectTransform cell)
    {
        int id = row.FurnitureId;
        // The pad counts as owned, which puts it at the end of the owned section, where it
        // completes the last row.
        bool owned = id == 0 || ownedList.Contains(id);
        bool boughtHere = ownedLabelList.Contains(id);
        // A piece bought under this slot is owned but keeps its place among the shop cells.
        var parent = owned && !boughtHere ? ownedRt : shopRt;
        if (parent != null && cell.parent != parent) cell.SetParent(parent, false);
        if (cell.GetComponent<ModelGrid>() is not { } grid || view == null) return;
        bool selected = id != 0 && id == view.CurrentModel && !isChange;
        // Without a view model the piece is taken to fit.
        bool fits = id == 0 || (view.shopViewModel?.CanModelPlaceIn(view.CurrentSlot, row) ?? true);
        grid.Init(view, this, row, owned, boughtHere, selected, fits);
    }

    protected override void CleanCellFunc(RectTransform ParentRt)
    {
        foreach (var rt in new[] { ownedRt, shopRt })
        {
            if (rt == null) continue;
            foreach (var child in rt)
            {
                // Hidden before Destroy, so that a cell waiting for its removal is not seen and
                // not picked up by RefreshModel, which skips inactive ones.
                child.gameObject.SetActive(false);
                Destroy(child.gameObject);
            }
        }
    }

    protected override void AddCellFunc(List<FurnitureMeta> CellList) { }

    /// <summary>Marks the cell of a furniture id (0: none).</summary>
    public void RefreshModel(int modelId)
    {
        foreach (var rt in new[] { ownedRt, shopRt })
        {
            // Only the cells now in use are changed. Rows scrolled in later get their mark from
            // Fill, which compares them with view.CurrentModel.
            if (rt == null) continue;
            foreach (var child in rt)
                if (child.gameObject.activeSelf && child.GetComponent<ModelGrid>() is { meta: not null } grid)
                    grid.Refresh(grid.meta.FurnitureId != 0 && grid.meta.FurnitureId == modelId);
        }
    }

    /// <summary>
    /// Unlike IsOwnedHere, this is also true for a piece bought under the current slot.
    /// </summary>
    public bool IsOwend(int id) => ownedList.Contains(id);

    /// <summary>A piece bought in the room joins the owned side; the shown list keeps its cell until the next slot.</summary>
    public void AddOwned(int id)
    {
        if (id == 0 || view == null) return;
        ownedLabelList.Add(id);
        // Goes to the front because the list runs from newest to oldest; a further copy of an
        // owned piece does not move it.
        if (!ownedList.Contains(id)) ownedList.Insert(0, id);
        shopList.Remove(id);
        // The spot shown now has a piece of the player's own.
        if (cellList.Exists(row => row.FurnitureId == id)) noOwnedLabelRt?.gameObject.SetActive(false);
        // The slot in view is settled first; only the slots left over compete for the remaining
        // copies.
        if (view.slotDic.TryGetValue(view.CurrentSlot, out var current) && current.furnitureMeta?.FurnitureId == id) current.needPurchase = false;
        var others = new List<Slot>();
        foreach (var (key, s) in view.slotDic)
            if (key != view.CurrentSlot && s.furnitureMeta?.FurnitureId == id && s.needPurchase) others.Add(s);
        int free = view.shopViewModel?.GetModelCount(id) ?? 0;
        // A negative count says how many placed copies are still unpaid. With three other slots
        // waiting and a count of -1, the first keeps needPurchase and the other two are cleared.
        int stayUnowned = free < 0 ? -free : 0;
        for (int i = stayUnowned; i < others.Count; i++) others[i].needPurchase = false;
        view.UpdateBuddleImage();
    }

    // ---- scrolling ----

    public void ScrollToModel(int modelId, Action? callback)
    {
        if (modelId == 0) return;
        var list = ShownList;
        // i becomes the position of the first match with pads skipped, and -1 means the piece is
        // not listed, in which case nothing scrolls and the callback is not run. ScrollRow allows
        // for the pad itself.
        int i = -1, n = 0, count = 0;
        foreach (var row in list)
        {
            if (IsPlaceholder(row)) continue;
            if (row.FurnitureId == modelId && i < 0) i = n;
            n++;
        }
        count = n;
        if (i < 0) return;
        float top;
        // Adds the labels above the target: the empty-section label and the shop label when
        // nothing is owned, otherwise the shop label for shop pieces only.
        if (typeOwnedCount == 0) top = noOwnedLabelHeight + shopLabelHeight;
        else top = IsOwend(modelId) ? 0 : shopLabelHeight;
        if (noNeedTypeLabelRt != null && noNeedTypeLabelRt.gameObject.activeSelf) top += noNeedTypeLabelHeight;
        ToScroll(top + cellHeight * ScrollRow(i, count, typeOwnedCount), callback);
    }

    /// <summary>The row a scroll to entry <paramref name="i"/> aims at, kept off the last two rows so the view stays full.</summary>
    public static int ScrollRow(int i, int count, int ownedCount)
    {
        int rows = (count + 1) / 2;
        // Behind an odd owned section the pad shifts shop pieces by one. With 3 owned and 9 in
        // total, entry 3 lands in row (3 + 1) / 2 = 2.
        int row = i >= ownedCount && ownedCount % 2 == 1 ? (i + 1) / 2 : i / 2;
        // A target in one of the last two rows steps back by one: of 5 rows, row 4 becomes 3 and
        // row 3 becomes 2.
        if (rows - row < 3) row--;
        return Math.Max(0, row);
    }

    public void ToScroll(float pos, Action? callback)
    {
        // A coroutine needs an active object; on a hidden list the request is dropped and the
        // callback does not run.
        if (isActiveAndEnabled) StartCoroutine(ToScrollRoutine(pos, callback));
    }

    IEnumerator ToScrollRoutine(float pos, Action? callback)
    {
        float current = ContentRtAnchoredPos;
        // From 0 to 1500 the list jumps to 900 and animates the last 600. A distance under 600
        // needs no jump.
        float? jump = current <= pos - SmoothStretch ? pos - SmoothStretch : current >= pos + SmoothStretch ? pos + SmoothStretch : null;
        if (jump is { } j)
        {
            ContentRtAnchoredPos = j;
            yield return new WaitForEndOfFrame();
            // Set once more after the frame has ended, in case laying out the new rows moved the
            // content.
            ContentRtAnchoredPos = j;
        }
        float end = ContentHeight - pageHeigth;
        // Stops at the end of the list: content 2000 and page 800 turn 1500 into 1200. Content
        // shorter than the page gives a negative end, which becomes 0.
        if (pos > end) pos = Math.Max(0, end);
        yield return new WaitForEndOfFrame();
        SpeedinessStart(pos, callback);
    }

    float ContentHeight => ContentRt?.rect.height ?? 0;

    bool Shown(RectTransform? rt) => rt != null && rt.gameObject.activeSelf;

    public void OnOwned(bool isOn)
    {
        MusicTool.Instance?.PlaySound();
        if (isOn) ToScroll(0, null);
    }

    public void OnShop(bool isOn)
    {
        MusicTool.Instance?.PlaySound();
        if (isOn) ToShop();
    }

    void ToShop()
    {
        // The owned rows are rounded up to include the pad, so 3 pieces take (3 + 1) / 2 = 2 rows.
        float pos = typeOwnedCount == 0
            ? noOwnedLabelHeight + 5 + shopLabelHeight
            : shopLabelHeight + cellHeight * ((typeOwnedCount + 1) / 2) + 5;
        if (Shown(noNeedTypeLabelRt)) pos += noNeedTypeLabelHeight;
        if (RateAdaptation.Instance is { Rate: 1 } shape) pos += shape.scaleXY.Y;
        ToScroll(pos, null);
    }

    /// <summary>
    /// Goes straight to the animation, without the click sound and without the jump that ToScroll
    /// makes over long distances.
    /// </summary>
    public void ToOwned() => SpeedinessStart(0, null);

    public void OnSearch()
    {
        MusicTool.Instance?.PlaySound();
        // The pad stays in the shown list until the popup hands its selection back: the cells keep matching their rows.
        var popup = MainUI.Instance?.ShowPopup<FiltrateMgr>(true) ?? filtrateMgr;
        if (popup == null) return;
        filtrateMgr = popup;
        popup.Init(FiltrateCallback, view);
    }

    public void OnReset()
    {
        MusicTool.Instance?.PlaySound();
        filtrateMgr?.Reset();
        // No selection was ever applied, so the list is already complete and needs no rebuilding
        // or hint.
        if (needs == null) return;
        FiltrateCallback(needs);
        GuideMgr.Instance?.LightHint(14023);
    }

    /// <summary>One page down, landing on a row boundary; the end of the list at most.</summary>
    public void NextPage()
    {
        // Heights above the first row that do not belong to the row grid; the row boundaries are
        // counted from below them.
        float labels = shopLabelHeight + (Shown(noOwnedLabelRt) ? noOwnedLabelHeight : 0) + (Shown(noNeedTypeLabelRt) ? noNeedTypeLabelHeight : 0);
        if (NextPageTarget(ContentRtAnchoredPos, pageHeigth, cellHeight, labels, ContentHeight) is { } target) SpeedinessStart(target, null);
    }

    /// <summary>
    /// Where one page down from <paramref name="p"/> lands: the page's end moved to the nearer row
    /// boundary, the list's end when that is closer, none at the end already.
    /// </summary>
    public static float? NextPageTarget(float p, float h, float c, float labels, float contentHeight)
    {
        int ci = (int)c;
        // A row height below 1 would make the remainder divide by zero, so there is no target.
        if (ci <= 0) return null;
        // m is how far the page's end reaches into a row. With p 0, h 800, c 300 and no labels it
        // is 200, more than half a row, so the step grows to 300 + 800 - 200 = 900, the next
        // boundary. At 150 or less it would shrink to the boundary before.
        float m = (int)(p + h - labels) % ci;
        float step = c / 2 < m ? c + h - m : h - m;
        // The distance left to scroll. With content 1500 in that example it is 700, less than the
        // step of 900, so the target is the end at 700.
        float rest = contentHeight - p - h;
        if (step < rest) return p + step;
        return rest > 0 ? contentHeight - h : null;
    }

    protected override void Update()
    {
        BaseUpdate();
        NextPageAlpha();
    }

    void NextPageAlpha()
    {
        if (imgNextPage == null) return;
        timer += Time.deltaTime;
        // The position is compared only once per offsetTime, so a move is a change since the last
        // check and not since the last frame.
        if (timer < offsetTime) return;
        float pos = ContentRtAnchoredPos;
        float alpha = imgNextPage.color.a;
        // Alpha is exactly 1 only when no fade is under way or finished at half. Movement that
        // begins during a fade back therefore waits until that fade is complete.
        if (pos != oldContentPos && alpha == 1)
        {
            arrowFade?.Kill();
            arrowFade = imgNextPage.DOFade(0.5f, 0.7f);
            arrowFadingIn = false;
        }
        // A fade back under way runs to its end: restarted at every check it would creep toward 1 and never get there.
        else if (pos == oldContentPos && alpha != 1 && !(arrowFadingIn && arrowFade is { } fade && fade.IsPlaying()))
        {
            arrowFade?.Kill();
            arrowFade = imgNextPage.DOFade(1f, 0.7f);
            arrowFadingIn = true;
        }
        oldContentPos = pos;
        timer = 0;
    }
}
