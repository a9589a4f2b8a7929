namespace Zorb.Game;

/// <summary>
/// The fixed-pool grid of the catalogue and the avatar's wardrobe: RowNum x ColumnNum cells made
/// once and refreshed in place, hidden rather than destroyed, with no forced layout rebuilds, so
/// filtering again and again stays cheap. A programmatic scroll may carry an action that runs once
/// when it ends. The owning screen calls <see cref="RecyclingList{T}.BaseUpdate"/> once per frame.
/// <see cref="RecyclingList{T}.CreateCellFunc"/> and <see cref="RecyclingList{T}.CleanCellFunc"/> serve
/// the screens' cells of their own: the list never calls them.
/// </summary>
public abstract class CoreUILoop<T> : RecyclingList<T>
{
    /// <summary>Runs once when the running programmatic scroll ends, however it ends.</summary>
    public Action? speedCallback;

    /// <summary>Makes a new empty cell under the screen's cell container.</summary>
    protected abstract RectTransform InitGrid();
    /// <summary>Fills an existing cell from an item.</summary>
    protected abstract void RefreshCellFunc(T CellData, RectTransform cell);

    protected override void Start()
    {
        base.Start();
        MakePool();
    }

    /// <summary>The pool is made once, for the life of the list object; a list started before its size was set makes it on its first data.</summary>
    void MakePool()
    {
        if (ShowCellRt.Count > 0) return;
        MaxCount = PoolSize;
        ShowCellRt = new List<RectTransform?>(MaxCount);
        for (int i = 0; i < MaxCount; i++) ShowCellRt.Add(InitGrid());
    }

    public void InitUILoop(List<T>? CellList)
    {
        CellList ??= new List<T>();
        MakePool();
        if (UseSetRectTrans)
        {
            ContentRtAnchoredPos = 0;
            ListParts.InertiaOff(ScrollRt);
        }
        TopCubeSize = 0;
        BottomCubeSize = 0;
        MyCellList = CellList;
        CellPointer = 0;
        MaxCount = Math.Min(ShowCellRt.Count, CellList.Count);
        for (int i = 0; i < ShowCellRt.Count; i++)
        {
            if (ListParts.Live(ShowCellRt[i]) is not { } cell) continue;
            if (i < MaxCount)
            {
                Show(cell, true);
                cell.SetAsLastSibling();
                RefreshCellFunc(CellList[i], cell);
            }
            else Show(cell, false);
        }
        OldCellCount = 0;
        IsStartLoop = true;
    }

    static void Show(RectTransform cell, bool shown)
    {
        if (cell.gameObject.activeSelf != shown) cell.gameObject.SetActive(shown);
    }

    /// <summary>Stops the list; the cells stay in the pool.</summary>
    public void CleanCell()
    {
        IsSpeedinessUp = false;
        IsSpeedinessDown = false;
        IsStartLoop = false;
        if (UseSetRectTrans) ContentRtAnchoredPos = 0;
        TopCubeSize = 0;
        BottomCubeSize = 0;
    }

    private protected override float ForwardLead(int group) => SizeAt(0) + SizeAt(group) / 2;

    private protected override float BackLead => SizeAt(0) / 2;

    /// <summary>The cell is refreshed in place and shown; a destroyed one is passed over.</summary>
    private protected override void FillEntry(int index, bool forward)
    {
        if (ListParts.Live(ShowCellRt[index]) is not { } cell) return;
        Show(cell, true);
        RefreshCellFunc(MyCellList![CellPointer + index], cell);
        if (forward) cell.SetAsLastSibling();
        else cell.SetAsFirstSibling();
    }

    private protected override void DropEntry(int index)
    {
        if (ListParts.Live(ShowCellRt[index]) is { } cell) Show(cell, false);
    }

    /// <summary>Runs the stored action once and forgets it.</summary>
    void EndScroll()
    {
        var action = speedCallback;
        speedCallback = null;
        action?.Invoke();
    }

    public void SpeedinessStart(float StopPos, Action? callback) => Roll(StopPos, callback);

    private protected override void KeepRollAction(Action? action) => speedCallback = action;
    private protected override void OnRollToEnd() => speedCallback = null;
    private protected override void OnRollArrived(int way) => EndScroll();
    private protected override void OnRollHalted() => EndScroll();
}
