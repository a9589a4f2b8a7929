namespace Zorb.Game;

/// <summary>
/// A recycling list that makes its cells through <see cref="RecyclingList{T}.CreateCellFunc"/>: it
/// starts from a data list, grows item by item and removes single cells.
/// </summary>
public abstract class GrowingList<T> : RecyclingList<T>
{
    /// <summary>Whether making the first cells must stop short this frame.</summary>
    private protected virtual bool StopsMaking => false;
    /// <summary>Runs as a start begins making its cells, before the pool's size is read.</summary>
    private protected virtual void BeforeMaking() { }
    /// <summary>Runs once a start has made its cells.</summary>
    private protected virtual void AfterMaking() { }

    public void InitUILoop(List<T>? CellList)
    {
        CellList ??= new List<T>();
        if (UseSetRectTrans) ContentRtAnchoredPos = 0;
        TopCubeSize = 0;
        BottomCubeSize = 0;
        MyCellList = CellList;
        CellPointer = 0;
        BeforeMaking();
        MaxCount = Math.Min(PoolSize, CellList.Count);
        ShowCellRt = new List<RectTransform?>(MaxCount);
        if (ContentRt != null)
            for (int i = 0; i < MaxCount && !StopsMaking; i++) ShowCellRt.Add(CreateCellFunc(CellList[i], ContentRt, null));
        // A start cut short by the shop's closing holds fewer cells; count only those, so no step reads past them.
        MaxCount = ShowCellRt.Count;
        AfterMaking();
        OldCellCount = 0;
        IsStartLoop = true;
    }

    public List<T> AddLoop(T Data)
    {
        if (MyCellList is null)
        {
            InitUILoop(new List<T> { Data });
            return MyCellList!;
        }
        MyCellList.Add(Data);
        if (MaxCount < PoolSize && ContentRt != null)
        {
            // Hidden cells left by removals sit after the cells in use; the new one goes before them.
            ShowCellRt.Insert(Math.Min(MaxCount, ShowCellRt.Count), CreateCellFunc(Data, ContentRt, null));
            MaxCount++;
        }
        return MyCellList;
    }

    public void CleanCell()
    {
        if (ContentRt != null) CleanCellFunc(ContentRt);
        IsStartLoop = false;
        if (UseSetRectTrans) ContentRtAnchoredPos = 0;
        TopCubeSize = 0;
        BottomCubeSize = 0;
        // The cells are gone: a later removal or refill must not find them.
        ShowCellRt.Clear();
        MaxCount = 0;
    }

    public List<T> RemoveCell(RectTransform? cell)
    {
        var list = MyCellList ??= new List<T>();
        if (cell is null) return list;
        int n = ShowCellRt.IndexOf(cell);
        if (n >= MaxCount) n = -1;
        if (n < 0) RemoveNoList(cell, list);
        else RemoveInList(cell, n, list);
        return list;
    }

    void RemoveInList(RectTransform cell, int n, List<T> list)
    {
        int item = CellPointer + n;
        var content = ContentRt;
        if (item >= list.Count || content is null) return;
        if (MaxCount + CellPointer < list.Count)
        {
            // Items follow the pool: the next one moves into the freed cell at the end.
            ShowCellRt.RemoveAt(n);
            list.RemoveAt(item);
            BottomCubeSize += GetPreferredSize(cell);
            var refilled = CreateCellFunc(list[MaxCount + CellPointer - 1], content, ListParts.Live(cell));
            ShowCellRt.Insert(MaxCount - 1, refilled);
            refilled.SetAsLastSibling();
            ListParts.Rebuild(refilled);
            float bottom = BottomCubeSize - GetPreferredSize(refilled);
            BottomCubeSize = bottom > 0 ? bottom : 0;
        }
        else if (CellPointer <= 0)
        {
            // The whole list is in the pool: the cell is hidden and kept past the ones in use.
            ShowCellRt.RemoveAt(n);
            list.RemoveAt(item);
            ShowCellRt.Insert(MaxCount - 1, cell);
            cell.SetAsLastSibling();
            cell.gameObject.SetActive(false);
            MaxCount--;
        }
        else
        {
            // The end of the data is in the pool: the item before it moves into the freed cell at the front.
            ShowCellRt.RemoveAt(n);
            list.RemoveAt(item);
            TopCubeSize += GetPreferredSize(cell);
            CellPointer--;
            var refilled = CreateCellFunc(list[CellPointer], content, ListParts.Live(cell));
            ShowCellRt.Insert(0, refilled);
            refilled.SetAsFirstSibling();
            ListParts.Rebuild(refilled);
            float top = TopCubeSize - GetPreferredSize(refilled);
            TopCubeSize = top > 0 ? top : 0;
        }
    }

    void RemoveNoList(RectTransform cell, List<T> list)
    {
        float size = GetPreferredSize(cell);
        if (TopCubeSize >= size) TopCubeSize -= size;
        else if (BottomCubeSize >= size) BottomCubeSize -= size;
        if (cell.gameObject.GetComponent(typeof(T)) is T data) list.Remove(data);
    }
}

/// <summary>
/// A growing list that recycles only while its content moves, and only in the direction it moves.
/// The start of a drag leaves the view's inertia as it is; its end switches it back on.
/// </summary>
public abstract class DirectedList<T> : GrowingList<T>
{
    /// <summary>1 moving toward later items, -1 toward earlier ones, 0 still.</summary>
    public int scrollDirection;
    public float lastPos;

    public void SpeedinessStart(float StopPos) => Roll(StopPos, null);

    private protected override bool InertiaOnDragStart => false;

    private protected override void Recycle()
    {
        float pos = ContentRtAnchoredPos;
        if (lastPos != 0) scrollDirection = pos > lastPos ? 1 : pos < lastPos ? -1 : 0;
        lastPos = pos;
        if (scrollDirection == 1) updateDown();
        else if (scrollDirection == -1) updateUp();
    }

    /// <summary>The pass toward later items.</summary>
    private protected abstract void updateDown();
    /// <summary>The pass toward earlier items.</summary>
    private protected abstract void updateUp();
}
