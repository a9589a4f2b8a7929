namespace Zorb.Game;

/// <summary>
/// The fixed-pool grid of the catalogue and the avatar's wardrobe: RowNum x ColumnNum cells made
/// once and refreshed in place, hidden rather than destroyed, with no forced layout rebuilds, so
/// filtering again and again stays cheap. A programmatic scroll may carry an action that runs once
/// when it ends. The owning screen calls <see cref="BaseUpdate"/> once per frame.
/// </summary>
public abstract class CoreUILoop<T> : MonoBehaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IRollingList
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public int RowNum;
    public int ColumnNum = 1;
    public float RollTime = 1;
    public float MinSpeed = 5000;
    public float TopHeight;
    public float ToBottomSpeed = 100000;
    public float RollSpeed;
    public int MaxCount;
    public ScrollRect? ScrollRt;
    public RectTransform? ContentRt;
    public LayoutElement? TopCube;
    public LayoutElement? BottomCube;
    public Direction MyDirection = Direction.Vertical;
    public List<T>? MyCellList;
    /// <summary>The pool in visual order; an entry whose cell was destroyed past the end of the data holds none.</summary>
    public List<RectTransform?> ShowCellRt = new();
    public int CellPointer;
    public bool IsStartLoop;
    public bool IsSpeedinessUp;
    public bool IsSpeedinessDown;
    public bool IsAdd = true;
    public int OldCellCount;
    public float SpeedinessPos;
    public Vector2 ScrollV2 = new(1, 1);
    public bool UseSetRectTrans = true;
    /// <summary>Runs once when the running programmatic scroll ends, however it ends.</summary>
    public Action? speedCallback;

    /// <summary>Makes a new empty cell under the screen's cell container.</summary>
    protected abstract RectTransform InitGrid();
    /// <summary>Fills an existing cell from an item.</summary>
    protected abstract void RefreshCellFunc(T CellData, RectTransform cell);
    /// <summary>Makes or refills a cell; the screens use it for cells of their own, the list never calls it.</summary>
    protected abstract RectTransform CreateCellFunc(T CellData, RectTransform ParentRt, RectTransform? LowCellRt);
    /// <summary>Destroys the screen's cells; the list never calls it.</summary>
    protected abstract void CleanCellFunc(RectTransform ParentRt);
    /// <summary>The end of the data is in the pool: the screen may append the next page to the same list.</summary>
    protected abstract void AddCellFunc(List<T> CellList);

    bool Vertical => MyDirection == Direction.Vertical;
    int Columns => Math.Max(1, ColumnNum);
    int PoolSize => Math.Max(0, RowNum) * Columns;
    int DataCount => MyCellList?.Count ?? 0;

    public float ContentRtAnchoredPos
    {
        get => ContentRt is null ? 0 : Vertical ? ContentRt.anchoredPosition.Y : -ContentRt.anchoredPosition.X;
        set
        {
            if (ContentRt is null) return;
            var p = ContentRt.anchoredPosition;
            if (Vertical) p.Y = value; else p.X = -value;
            ContentRt.anchoredPosition = p;
        }
    }

    float TopCubeSize
    {
        get => ListParts.SpacerSize(TopCube, Vertical);
        set => ListParts.SetSpacerSize(TopCube, Vertical, value);
    }

    float BottomCubeSize
    {
        get => ListParts.SpacerSize(BottomCube, Vertical);
        set => ListParts.SetSpacerSize(BottomCube, Vertical, value);
    }

    float GetPreferredSize(RectTransform? cell) => ListParts.Preferred(cell, Vertical);

    float SizeAt(int index) => index >= 0 && index < ShowCellRt.Count ? ListParts.Preferred(ShowCellRt[index], Vertical) : 0;

    /// <summary>How far the visible start lies past the first pooled row.</summary>
    float Lead => ContentRtAnchoredPos - TopCubeSize - TopHeight;

    protected override void Start()
    {
        ScrollRt ??= GetComponent<ScrollRect>();
        ScrollRt?.onValueChanged.AddListener(OnScroll);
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

    protected override void OnDestroy() => ScrollRt?.onValueChanged.RemoveListener(OnScroll);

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

    public void BaseUpdate()
    {
        if (!IsStartLoop) return;
        SpeedinessLoop();
        ShowCellLoop();
    }

    public void OnScroll(Vector2 v) => ScrollV2 = v;

    void ShowCellLoop()
    {
        if (MyCellList is null || ContentRt is null) return;
        int cols = Columns;
        if (DataCount > OldCellCount && !IsAdd) IsAdd = true;

        while (MaxCount > 2 * cols)
        {
            if (!(Lead > SizeAt(0) + SizeAt(cols) / 2)) break;
            if (MaxCount + CellPointer >= DataCount)
            {
                if (IsAdd)
                {
                    IsAdd = false;
                    OldCellCount = DataCount;
                    AddCellFunc(MyCellList);
                }
                if (IsSpeedinessUp && ScrollV2.Y <= 0)
                {
                    IsSpeedinessUp = false;
                    EndScroll();
                }
                break;
            }
            CellPointer += cols;
            ShowCellLoop(true);
            for (int i = Math.Max(0, MaxCount - cols); i < MaxCount; i++)
            {
                if (ListParts.Live(ShowCellRt[i]) is not { } cell) continue;
                if (CellPointer + i < DataCount)
                {
                    Show(cell, true);
                    RefreshCellFunc(MyCellList[CellPointer + i], cell);
                    cell.SetAsLastSibling();
                }
                else Show(cell, false);
            }
            float bottom = BottomCubeSize - SizeAt(MaxCount - cols);
            BottomCubeSize = bottom > 0 ? bottom : 0;
        }

        while (MaxCount > 0)
        {
            if (!(Lead < SizeAt(0) / 2)) break;
            if (CellPointer <= 0)
            {
                // Runs every frame while the list rests at its start.
                if (ContentRtAnchoredPos <= 0)
                {
                    IsSpeedinessDown = false;
                    EndScroll();
                }
                break;
            }
            int step = Math.Min(cols, CellPointer);
            CellPointer -= step;
            ShowCellLoop(false, step);
            for (int index = step - 1; index >= 0; index--)
            {
                if (ListParts.Live(ShowCellRt[index]) is not { } cell) continue;
                Show(cell, true);
                RefreshCellFunc(MyCellList[CellPointer + index], cell);
                cell.SetAsFirstSibling();
            }
            float top = TopCubeSize - SizeAt(0);
            TopCubeSize = top > 0 ? top : 0;
        }
    }

    /// <summary>Runs the stored action once and forgets it.</summary>
    void EndScroll()
    {
        var action = speedCallback;
        speedCallback = null;
        action?.Invoke();
    }

    void ShowCellLoop(bool IsUp) => ShowCellLoop(IsUp, Columns);

    /// <summary>Rotates one row of the cells in use: the first to the end (forward) or the last to the front.</summary>
    void ShowCellLoop(bool IsUp, int count)
    {
        count = Math.Min(count, MaxCount);
        if (count <= 0) return;
        if (IsUp) TopCubeSize += GetPreferredSize(ShowCellRt[0]);
        else BottomCubeSize += GetPreferredSize(ShowCellRt[MaxCount - count]);
        ListParts.Rotate(ShowCellRt, MaxCount, count, IsUp);
    }

    public void SpeedinessStart(float StopPos, Action? callback)
    {
        speedCallback = callback;
        ListParts.InertiaOff(ScrollRt);
        SpeedinessPos = StopPos;
        int way = ListParts.AimRoll(ContentRtAnchoredPos, StopPos, RollTime, MinSpeed, ref RollSpeed);
        if (way < 0) IsSpeedinessDown = true;
        else if (way > 0) IsSpeedinessUp = true;
    }

    public void SpeedinessToBottom()
    {
        if (DataCount >= PoolSize)
        {
            ListParts.InertiaOff(ScrollRt);
            speedCallback = null;
            SpeedinessPos = float.MaxValue;
            RollSpeed = ToBottomSpeed;
            IsSpeedinessUp = true;
            return;
        }
        if (ContentRt is null) return;
        float excess = ListParts.Overrun(ContentRt, rectTransform, Vertical);
        if (excess > 0) SpeedinessStart(excess, null);
    }

    public void SpeedinessStop()
    {
        IsSpeedinessUp = false;
        IsSpeedinessDown = false;
        EndScroll();
    }

    void SpeedinessLoop()
    {
        if (ListParts.StepRoll(this, snap: true) != 0) EndScroll();
    }

    public virtual void OnPointerDown(PointerEventData eventData) => SpeedinessStop();

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        SpeedinessStop();
        ListParts.InertiaOn(ScrollRt);
    }

    public virtual void OnDrag(PointerEventData eventData) { }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ListParts.InertiaOn(ScrollRt);
    }

    float IRollingList.Position { get => ContentRtAnchoredPos; set => ContentRtAnchoredPos = value; }
    ref bool IRollingList.RollingForward => ref IsSpeedinessUp;
    ref bool IRollingList.RollingBack => ref IsSpeedinessDown;
    float IRollingList.Target => SpeedinessPos;
    float IRollingList.Speed => RollSpeed;
}
