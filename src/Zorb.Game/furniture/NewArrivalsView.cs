using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// Tab 1 of the shop: the furniture released lately, a group per calendar day, newest first. The
/// days come from the released rows, the hot calendar (which also fills the empty days in its
/// window) and the open theme sales, whose pieces head their theme's start day. Building rewrites
/// the shared rows' <see cref="FurnitureMeta.HotActivateDate"/> and the theme pieces' activation
/// date, which the other screens read until the tables reload.
/// </summary>
public sealed partial class NewArrivalsView : ShopUILoopPlus<List<FurnitureMeta>>
{
    static NewArrivalsView() => Engine.RegisterReset(() =>
    {
        isClose = true;
        initTotalNum = 0;
        initDayNum = 0;
        isInitFinish = false;
        themeGroup = new();
    });

    /// <summary>True while the shop is closed or loading: the new-arrivals list does no per-frame work. True at start.</summary>
    public static bool isClose = true;

    /// <summary>The groups the list made on its first fill.</summary>
    public static int initTotalNum;
    /// <summary>Groups whose first filling has finished.</summary>
    public static int initDayNum;
    public static bool isInitFinish;
    /// <summary>The theme sales open at the last build, in table order; the shop cells read it.</summary>
    public static List<AutoActivityThemeMeta> themeGroup = new();

    public const float WideGroupWidth = 1490;
    static readonly DateTime Floor = new(2017, 3, 1, 0, 0, 0, DateTimeKind.Utc);

    public GameObject? textPanel;
    public RectTransform? content;
    public GameObject? arrivalGroup;

    // A build of this opening has started: a second tap on tab 1 during its first fill makes no second one.
    bool building;
    // The loading text is up (kept apart from the template's object, which a template may lack).
    bool loading;

    /// <summary>Resets for a fresh build; each opening of the shop calls it.</summary>
    public void initPanel()
    {
        isInitFinish = false;
        initDayNum = 0;
        building = false;
        loading = true;
        if (ScrollRt != null) ScrollRt.vertical = false;
        textPanel?.SetActive(true);
    }

    public void GetInit(bool show)
    {
        if (show && !isInitFinish && !building) Init(show);
    }

    public void Init(bool show)
    {
        building = true;
        if (content != null)
            for (int i = content.childCount - 1; i >= 0; i--) DestroyImmediate(content.GetChild(i).gameObject);
        var days = Build(out var themes);
        themeGroup = themes;
        InitUILoop(days);
        // No group to fill: the first fill is over at once, so the loading text does not stay.
        if (MaxCount == 0) isInitFinish = true;
    }

    /// <summary>The day lists in screen order, the shared rows rewritten as the view reads them; no empty day.</summary>
    public static List<List<FurnitureMeta>> Build(out List<AutoActivityThemeMeta> themes)
    {
        var map = DaySlots(out themes);
        // 6. A day left with no furniture makes no group.
        var days = new List<List<FurnitureMeta>>(map.Count);
        foreach (var (key, items) in map)
        {
            if (items.Count == 0) continue;
            days.Add(items);
            dayOf.AddOrUpdate(items, key);
        }
        return days;
    }

    // The day each built list stands for: a group's header names its own day, not a hot day its first piece also carries.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<List<FurnitureMeta>, string> dayOf = new();

    /// <summary>The day key a built day list stands for; none for a list the build did not make.</summary>
    public static string? DayOf(List<FurnitureMeta> day) => dayOf.TryGetValue(day, out var key) ? key : null;

    /// <summary>Every day slot of the build by its key, in screen order, the empty ones included.</summary>
    public static OrderedDictionary<string, List<FurnitureMeta>> DaySlots(out List<AutoActivityThemeMeta> themes)
    {
        var now = NetWork.SystemTime;
        var today = now.Date;
        var hotRows = FurnitureHotIndexMeta.GetAll();
        int n = hotRows.Count;

        // 1. Released pieces, newest moment first, then by their order; equal ones keep table order.
        var released = FurnitureMeta.GetAll()
            .Where(m => m.IsActivate == 1 && m.LimitedIndex != FurnitureSale.Theme && ShowItemData(m.ActivateDate))
            .OrderByDescending(m => DataInt(m.ActivateDate)).ThenBy(m => m.OrderBy).ToList();

        // 2. Release days, keyed by the first three fields as written.
        var releaseDays = new OrderedDictionary<string, List<FurnitureMeta>>(StringComparer.Ordinal);
        var releaseDates = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        foreach (var m in released)
        {
            var f = m.ActivateDate.Split('-');
            string key = $"{f[0]}-{f[1]}-{f[2]}-00-00-00";
            if (!releaseDays.TryGetValue(key, out var list))
            {
                releaseDays.Add(key, list = new List<FurnitureMeta>());
                releaseDates[key] = MetaTime.TryParseTimestamp(m.ActivateDate, out var at) ? at.Date : today;
            }
            list.Add(m);
        }

        // 3. Day slots: the empty days within the hot window, then each release day.
        var map = new OrderedDictionary<string, List<FurnitureMeta>>(StringComparer.Ordinal);
        if (releaseDays.Count > 0)
        {
            var prev = today;
            bool first = true;
            foreach (var (key, items) in releaseDays)
            {
                var cur = releaseDates[key];
                int h = (int)Math.Floor((prev - cur).TotalDays);
                if (h > (first ? 0 : 1))
                {
                    if (now.AddDays(-n) < cur)
                    {
                        for (var d = first ? prev : prev.AddDays(-1); d > cur; d = d.AddDays(-1)) Slot(map, DayKey(d));
                    }
                    else if (first)
                    {
                        for (int i = 0; i < n - 1; i++) Slot(map, DayKey(today.AddDays(-i)));
                    }
                }
                Slot(map, key).AddRange(items);
                prev = cur;
                first = false;
            }
        }
        else
        {
            for (int i = -1; i < n - 1; i++) Slot(map, DayKey(today.AddDays(-i)));
        }

        // 4. The hot calendar: each row's pieces by their type's order, on the row's latest day.
        foreach (var row in hotRows)
        {
            row.FurnitureID = SortByType(row.FurnitureID);
            if (!row.TryHotDayPlus(out var day)) continue;
            string key = DayKey(day);
            foreach (int id in row.FurnitureID)
            {
                if (FurnitureMeta.Get(id) is not { } meta) continue;
                meta.HotActivateDate = key;
                Slot(map, key).Add(meta);
            }
        }

        // 5. Open theme sales: their pieces head the theme's start day.
        themes = new List<AutoActivityThemeMeta>();
        foreach (var theme in AutoActivityThemeMeta.GetAll())
        {
            if (!theme.IsFurnitureShelf()) continue;
            themes.Add(theme);
            theme.FurnitureItems = SortByType(theme.FurnitureItems);
        }
        foreach (var theme in themes)
        {
            int s = theme.GetStartData();
            if (s == 0) continue;
            string key = string.Format(CultureInfo.InvariantCulture, "{0}-{1:D2}-{2:D2}-00-00-00", s / 10000, s % 10000 / 100, s % 100);
            foreach (int id in theme.FurnitureItems)
            {
                if (FurnitureMeta.Get(id) is not { } meta) continue;
                meta.ActivateDate = key;
                Slot(map, key).Insert(0, meta);
            }
        }

        return map;
    }

    static List<FurnitureMeta> Slot(OrderedDictionary<string, List<FurnitureMeta>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) map.Add(key, list = new List<FurnitureMeta>());
        return list;
    }

    static string DayKey(DateTime d) => string.Format(CultureInfo.InvariantCulture, "{0:D4}-{1:D2}-{2:D2}-00-00-00", d.Year, d.Month, d.Day);

    /// <summary>Ids by the order of their piece's type, ascending and stable; an id without a row goes last.</summary>
    internal static int[] SortByType(int[] ids) =>
        ids.OrderBy(id => FurnitureMeta.Get(id) is { } m && FurnitureTypeMeta.Get(m.FurnitureTypeId) is { } t ? t.OrderBy : int.MaxValue).ToArray();

    /// <summary>A six-field date as the number yyyyMMddhhmmss; 0 for text that is not six numbers.</summary>
    public static long DataInt(string date)
    {
        var f = date.Split('-');
        if (f.Length < 6) return 0;
        long v = 0;
        long[] scale = [10_000_000_000L, 100_000_000L, 1_000_000L, 10_000L, 100L, 1L];
        for (int i = 0; i < 6; i++)
        {
            if (!long.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out long x)) return 0;
            v += x * scale[i];
        }
        return v;
    }

    /// <summary>Released: strictly before the server time and strictly after 1 March 2017.</summary>
    public static bool ShowItemData(string date) =>
        MetaTime.TryParseTimestamp(date, out var d) && d < NetWork.SystemTime && d > Floor;

    protected override RectTransform CreateCellFunc(List<FurnitureMeta> CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        var parent = content ?? ParentRt;
        if (LowCellRt is null)
        {
            var go = arrivalGroup != null ? Instantiate(arrivalGroup, parent) : new GameObject("ArrivalGroup", typeof(RectTransform));
            if (arrivalGroup == null) go.transform.SetParent(parent, false);
            go.SetActive(true);
            if (RateAdaptation.Instance?.Rate == 1 && go.GetComponent<LayoutElement>() is { } le) le.preferredWidth = WideGroupWidth;
            var group = go.GetComponent<ArrivalGroupScr>() ?? go.AddComponent<ArrivalGroupScr>();
            group.InitGroup(CellData, this, true);
            if (ScrollRt != null) ScrollRt.normalizedPosition = new Vector2(1, 1);
            return (RectTransform)go.transform;
        }
        LowCellRt.GetComponent<ArrivalGroupScr>()?.InitGroup(CellData, this, false);
        LowCellRt.SetParent(parent, false);
        return LowCellRt;
    }

    protected override void CleanCellFunc(RectTransform ParentRt) { }
    protected override void AddCellFunc(List<List<FurnitureMeta>> CellList) { }

    protected override void Update()
    {
        BaseUpdate();
        // The loading check: the first fill is done, the list comes alive. A fill that a close cut
        // short leaves the closed shop's lists idle.
        if (isInitFinish && loading)
        {
            loading = false;
            textPanel?.SetActive(false);
            if (ScrollRt != null) ScrollRt.vertical = true;
            if (!ShopPanelMgr.threadStop) isClose = false;
            GlobalTools.DebugLog($"shop: new arrivals ready, {MaxCount} of {MyCellList?.Count ?? 0} days made", 1);
        }
    }

    public void ToTop() => ToScroll(0);

    public void ToScroll(float pos) => StartCoroutine(ScrollTo(pos));

    System.Collections.IEnumerator ScrollTo(float pos)
    {
        if (ContentRtAnchoredPos >= pos + 1500)
        {
            ContentRtAnchoredPos = 0;
            yield return new WaitForEndOfFrame();
            ContentRtAnchoredPos = pos + 1500;
        }
        yield return new WaitForEndOfFrame();
        SpeedinessStart(pos);
    }
}
