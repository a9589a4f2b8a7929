using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One day of the new arrivals: its date, shown in the device's zone, over a grid of shop cells.
/// A group made new fills one cell a frame; a recycled group fills at once, refilling the cells it
/// already has (those past its new day's count wait hidden at the end) and making only the missing.
/// </summary>
public sealed class ArrivalGroupScr : MonoBehaviour
{
    public static readonly Vector2 WideCell = new(368, 370);

    public GameObject? itemPrefab;
    public RectTransform? parentTrans;
    public Text? dataText;
    public List<FurnitureMeta> useList = new();
    public NewArrivalsView? news;
    public string hotTime = "";
    public int iCount;

    Coroutine? filling;
    // The group's own cells in grid order; the first `iCount` show the day, the rest wait hidden.
    readonly List<ItemScr> cells = new();

    public int itemCount() => iCount;

    /// <summary>The gaps between a fixed count of columns, so that the row fills exactly <paramref name="width"/>.</summary>
    public static void FitColumns(GridLayoutGroup grid, float width)
    {
        int columns = Math.Max(1, grid.constraintCount);
        float gap = columns > 1 ? (width - columns * grid.cellSize.X - grid.padding.left - grid.padding.right) / (columns - 1) : 0;
        grid.spacing = new Vector2(Math.Max(0, gap), grid.spacing.Y);
    }

    public void InitGroup(List<FurnitureMeta> useList, NewArrivalsView news, bool isInit)
    {
        this.useList = useList;
        this.news = news;
        if (filling != null) StopCoroutine(filling);
        filling = null;
        // Cells are made once and refilled: a recycled day costs its Init calls, not a grid made anew.
        for (int i = cells.Count - 1; i >= 0; i--)
            if (!cells[i] || cells[i].transform.parent != parentTrans) cells.RemoveAt(i);
        if (parentTrans != null)
            for (int i = parentTrans.childCount - 1; i >= 0; i--)
                if (parentTrans.GetChild(i).GetComponent<ItemScr>() is not { } own || !cells.Contains(own))
                    DestroyImmediate(parentTrans.GetChild(i).gameObject);
        if (RateAdaptation.Instance?.Rate == 1 && parentTrans?.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.cellSize = WideCell;
            FitColumns(grid, NewArrivalsView.WideGroupWidth);
            if (parentTrans.GetComponent<LayoutElement>() is { } le) le.preferredWidth = NewArrivalsView.WideGroupWidth;
        }
        iCount = useList.Count;
        hotTime = "";
        if (useList.Count > 0)
        {
            var first = useList[0];
            string date = NewArrivalsView.DayOf(useList)
                ?? (!string.IsNullOrEmpty(first.HotActivateDate) ? first.HotActivateDate : first.ActivateDate);
            var f = date.Split('-');
            if (f.Length >= 3) hotTime = $"{f[0]}-{f[1]}-{f[2]}";
            if (dataText != null) dataText.text = Header(date);
        }
        // Past the day's count: hidden (their picture requests go with OnDisable), kept for a longer day.
        for (int i = useList.Count; i < cells.Count; i++)
            if (cells[i].gameObject.activeSelf) cells[i].gameObject.SetActive(false);
        if (isInit)
        {
            // A new group shows nothing until its first filling reaches each cell.
            for (int i = 0; i < Math.Min(useList.Count, cells.Count); i++) cells[i].gameObject.SetActive(false);
            filling = StartCoroutine(Out());
        }
        else
            for (int i = 0; i < useList.Count; i++) FillCell(i, useList[i]);
    }

    /// <summary>"MMM dd,yyyy" of the date's UTC midnight in the device's zone; empty for a date that does not read.</summary>
    public static string Header(string date)
    {
        var f = date.Split('-');
        if (f.Length < 3
            || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int y)
            || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int m)
            || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int d)
            || y is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m))
            return "";
        var local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(y, m, d, 0, 0, 0, DateTimeKind.Utc), DeviceClock.Zone);
        return local.ToString("MMM dd,yyyy", CultureInfo.InvariantCulture);
    }

    /// <summary>Shows item <paramref name="i"/> of the day in the group's cell <paramref name="i"/>, made when the group has none there yet.</summary>
    void FillCell(int i, FurnitureMeta item)
    {
        if (i < cells.Count)
        {
            cells[i].Init(item, ItemScr.NewArrivals, hotTime, null);
            return;
        }
        if (itemPrefab == null || parentTrans == null) return;
        var go = Instantiate(itemPrefab, parentTrans);
        go.SetActive(true);
        if (go.GetComponent<ItemScr>() is not { } cell) return;
        cells.Add(cell);
        cell.Init(item, ItemScr.NewArrivals, hotTime, null);
    }

    /// <summary>The first filling: one cell a frame until the items are done or the shop closes, then counted.</summary>
    System.Collections.IEnumerator Out()
    {
        for (int i = 0; i < useList.Count && !ShopPanelMgr.threadStop; i++)
        {
            FillCell(i, useList[i]);
            yield return null;
        }
        yield return null;
        filling = null;
        NewArrivalsView.initDayNum++;
        if (NewArrivalsView.initDayNum == NewArrivalsView.initTotalNum) NewArrivalsView.isInitFinish = true;
    }
}
