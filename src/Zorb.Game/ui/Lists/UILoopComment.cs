namespace Zorb.Game;

/// <summary>
/// The recycling list of a comment thread: it recycles as the plain list does, scrolls itself to a
/// comment with an action to run on arrival, and lets its screen reach and replace pooled cells.
/// The owning screen calls <see cref="BaseUpdate"/> once per frame.
/// </summary>
public abstract class UILoopComment<T> : MonoBehaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IRecyclingPool<T>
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
    /// <summary>Runs when the running scroll toward later items reaches its target.</summary>
    public Action? callback;

    /// <summary>Makes or refills the cell of one item; <paramref name="LowCellRt"/> is a cell to reuse, or none.</summary>
    protected abstract RectTransform CreateCellFunc(T CellData, RectTransform ParentRt, RectTransform? LowCellRt);
    /// <summary>Destroys all cells.</summary>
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
    }

    protected override void OnDestroy() => ScrollRt?.onValueChanged.RemoveListener(OnScroll);

    public void InitUILoop(List<T>? CellList)
    {
        CellList ??= new List<T>();
        if (UseSetRectTrans) ContentRtAnchoredPos = 0;
        TopCubeSize = 0;
        BottomCubeSize = 0;
        MyCellList = CellList;
        CellPointer = 0;
        MaxCount = Math.Min(PoolSize, CellList.Count);
        ShowCellRt = new List<RectTransform?>(MaxCount);
        if (ContentRt != null)
            for (int i = 0; i < MaxCount; i++) ShowCellRt.Add(CreateCellFunc(CellList[i], ContentRt, null));
        else MaxCount = 0;
        OldCellCount = 0;
        IsStartLoop = true;
    }

    public List<T> AddLoop(T Data) => RecyclingPool.AddLoop(this, Data);

    public int FindLabelIndex(RectTransform? cell) => cell is null ? -1 : ShowCellRt.IndexOf(cell);

    /// <summary>Puts a cell of the screen's own making in the pool, in place of entry <paramref name="index"/> or after the last.</summary>
    public void AddShowCell(RectTransform cell, int index)
    {
        if (index >= 0 && index < ShowCellRt.Count) ShowCellRt[index] = cell;
        else ShowCellRt.Add(cell);
        MaxCount = ShowCellRt.Count;
    }

    public void ChangeStart(bool isStart) => IsStartLoop = isStart;

    /// <summary>Makes <paramref name="dataList"/> the data list without touching the cells.</summary>
    public void ChangeMyCell(List<T> dataList) => MyCellList = dataList;

    public List<RectTransform?> GetShowCell() => ShowCellRt;

    public GameObject? FindPosCell(int index) =>
        index >= 0 && index < ShowCellRt.Count && ListParts.Live(ShowCellRt[index]) is { } c ? c.gameObject : null;

    /// <summary>Calls <paramref name="callback"/> after <paramref name="second"/> seconds of real time.</summary>
    public void Wait(float second, Action callback) => StartCoroutine(WaitThen(second, callback));

    static System.Collections.IEnumerator WaitThen(float second, Action callback)
    {
        yield return new WaitForSecondsRealtime(second);
        callback();
    }

    public void CleanCell() => RecyclingPool.CleanCell(this);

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
            if (!(Lead > SizeAt(0) + SizeAt(cols) + SizeAt(2 * cols))) break;
            if (MaxCount + CellPointer >= DataCount)
            {
                if (IsAdd)
                {
                    IsAdd = false;
                    OldCellCount = DataCount;
                    AddCellFunc(MyCellList);
                }
                if (IsSpeedinessUp && ScrollV2.Y <= 0) IsSpeedinessUp = false;
                break;
            }
            CellPointer += cols;
            ShowCellLoop(true);
            for (int i = Math.Max(0, MaxCount - cols); i < MaxCount; i++)
            {
                if (CellPointer + i < DataCount)
                {
                    var cell = CreateCellFunc(MyCellList[CellPointer + i], ContentRt, ListParts.Live(ShowCellRt[i]));
                    ShowCellRt[i] = cell;
                    cell.SetAsLastSibling();
                    ListParts.Rebuild(cell);
                }
                else
                {
                    // Past the end of the data: the cell goes, and its place counts as none when refilled later.
                    if (ListParts.Live(ShowCellRt[i]) is { } gone) Destroy(gone.gameObject);
                    ShowCellRt[i] = null;
                }
            }
            float bottom = BottomCubeSize - SizeAt(MaxCount - cols);
            BottomCubeSize = bottom > 0 ? bottom : 0;
        }

        while (MaxCount > 0)
        {
            if (!(Lead < SizeAt(0))) break;
            if (CellPointer <= 0)
            {
                if (ContentRtAnchoredPos <= 0) IsSpeedinessDown = false;
                break;
            }
            // A removal can leave the pointer off a row boundary; the move stops at item 0.
            int step = Math.Min(cols, CellPointer);
            CellPointer -= step;
            ShowCellLoop(false, step);
            for (int index = step - 1; index >= 0; index--)
            {
                var cell = CreateCellFunc(MyCellList[CellPointer + index], ContentRt, ListParts.Live(ShowCellRt[index]));
                ShowCellRt[index] = cell;
                cell.SetAsFirstSibling();
                ListParts.Rebuild(cell);
            }
            float top = TopCubeSize - SizeAt(0);
            TopCubeSize = top > 0 ? top : 0;
        }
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
        this.callback = callback;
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
    }

    void SpeedinessLoop()
    {
        if (ListParts.StepRoll(this, snap: true) > 0) callback?.Invoke();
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

    List<T>? IRecyclingPool<T>.Items { get => MyCellList; set => MyCellList = value; }
    List<RectTransform?> IRecyclingPool<T>.Cells => ShowCellRt;
    int IRecyclingPool<T>.Used { get => MaxCount; set => MaxCount = value; }
    int IRecyclingPool<T>.Pointer { get => CellPointer; set => CellPointer = value; }
    RectTransform? IRecyclingPool<T>.Content => ContentRt;
    float IRecyclingPool<T>.TopSpacer { get => TopCubeSize; set => TopCubeSize = value; }
    float IRecyclingPool<T>.BottomSpacer { get => BottomCubeSize; set => BottomCubeSize = value; }
    float IRecyclingPool<T>.Measure(RectTransform? cell) => GetPreferredSize(cell);
    RectTransform IRecyclingPool<T>.Fill(T item, RectTransform parent, RectTransform? reuse) => CreateCellFunc(item, parent, reuse);
    int IRecyclingPool<T>.PoolSize => PoolSize;
    bool IRecyclingPool<T>.ResetsPosition => UseSetRectTrans;
    bool IRecyclingPool<T>.Started { set => IsStartLoop = value; }
    void IRecyclingPool<T>.Init(List<T> items) => InitUILoop(items);
    void IRecyclingPool<T>.CleanCells(RectTransform parent) => CleanCellFunc(parent);

    float IRollingList.Position { get => ContentRtAnchoredPos; set => ContentRtAnchoredPos = value; }
    ref bool IRollingList.RollingForward => ref IsSpeedinessUp;
    ref bool IRollingList.RollingBack => ref IsSpeedinessDown;
    float IRollingList.Target => SpeedinessPos;
    float IRollingList.Speed => RollSpeed;

    public List<T> RemoveCell(RectTransform? cell) => RecyclingPool.RemoveCell(this, cell);
}
