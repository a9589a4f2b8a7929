namespace Zorb.Game;

/// <summary>
/// The recycling list of the shop's new arrivals, one cell per group of furniture rows: five rows,
/// recycled one row per frame by where the cells stand on the canvas, and the class-wide band
/// within which item cells load their pictures. It idles while the new-arrivals view is closed.
/// The owning screen calls <see cref="RecyclingList{T}.BaseUpdate"/> once per frame.
/// </summary>
public abstract class ShopUILoopPlus<T> : DirectedList<T>
{
    /// <summary>Vertical positions of the markers "t" and "b", in canvas units from the canvas centre.</summary>
    public float topChangePos;
    public float bottomChangePos;

    /// <summary>Item cells whose vertical position lies strictly inside this band (canvas units from the centre) load their pictures.</summary>
    public static int topImgShowPos;
    public static int bottomImgShowPos;

    /// <summary>How far beyond the markers the picture band reaches.</summary>
    const int BandMargin = 300;
    const int ShownRows = 5;

    static ShopUILoopPlus() => Engine.RegisterReset(() => { topImgShowPos = 0; bottomImgShowPos = 0; });

    /// <summary>The band runs from 300 units below the "b" marker to 300 above the "t" marker beside the cells.</summary>
    void SetPictureBand()
    {
        if (MaxCount <= 0 || ListParts.Live(ShowCellRt[0])?.parent?.parent?.parent is not { } holder) return;
        if (holder.Find("t") is not { } t || holder.Find("b") is not { } b) return;
        topChangePos = ListParts.FromCanvasCentre(t).Y;
        bottomChangePos = ListParts.FromCanvasCentre(b).Y;
        topImgShowPos = (int)topChangePos + BandMargin;
        bottomImgShowPos = (int)bottomChangePos - BandMargin;
    }

    private protected override void BeforeMaking() => RowNum = ShownRows;

    private protected override void AfterMaking()
    {
        NewArrivalsView.initTotalNum = MaxCount;
        SetPictureBand();
    }

    private protected override bool Idle => NewArrivalsView.isClose;

    /// <summary>One row forward while the last cell's upper edge is still above the bottom of the canvas.</summary>
    private protected override void updateDown()
    {
        if (LastLiveCell() is not { } last) return;
        float edge = ListParts.FromCanvasCentre(last).Y + ListParts.Preferred(last, Vertical) / 2;
        if (!(edge > -ListParts.HalfCanvasHeight(last))) return;
        StepForward(Group);
    }

    /// <summary>One row back while the first cell's lower edge is still below the top of the canvas.</summary>
    private protected override void updateUp()
    {
        if (MaxCount <= 0 || ListParts.Live(ShowCellRt[0]) is not { } first) return;
        float edge = ListParts.FromCanvasCentre(first).Y - ListParts.Preferred(first, Vertical) / 2;
        if (!(edge < ListParts.HalfCanvasHeight(first))) return;
        StepBack(Group);
    }

    RectTransform? LastLiveCell()
    {
        for (int i = Math.Min(MaxCount, ShowCellRt.Count) - 1; i >= 0; i--)
            if (ListParts.Live(ShowCellRt[i]) is { } c) return c;
        return null;
    }

    /// <summary>Whether <paramref name="sum"/> items cover the cells the list made.</summary>
    public bool IsLoadEnd(int sum) => sum >= MaxCount;

    /// <summary>True when the rows are fewer than five, or fewer than five of them are on sale.</summary>
    public bool checkShowCount(List<FurnitureMeta>? rows)
    {
        if (rows is null || rows.Count < ShownRows) return true;
        int onSale = 0;
        foreach (var row in rows)
            if (row.IsFurnitureShelf() && ++onSale >= ShownRows) return false;
        return true;
    }
}
