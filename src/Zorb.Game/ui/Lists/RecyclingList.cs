namespace Zorb.Game;

/// <summary>
/// What every recycling scroll list shares: its settings and state, the position along its axis,
/// the two spacers that stand for the items outside the pool, the programmatic scroll, and the
/// passes that move a group of cells from one end of the pool to the other and refill it. The lists
/// differ only in the rules they override here: how many cells move together, how far ahead a group
/// goes before it moves, how a cell is refilled, and what a scroll does when it ends.
/// </summary>
public abstract class RecyclingList<T> : MonoBehaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IRollingList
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

    /// <summary>Makes or refills the cell of one item; <paramref name="LowCellRt"/> is a cell to reuse, or none.</summary>
    protected abstract RectTransform CreateCellFunc(T CellData, RectTransform ParentRt, RectTransform? LowCellRt);
    /// <summary>Destroys all cells.</summary>
    protected abstract void CleanCellFunc(RectTransform ParentRt);
    /// <summary>The end of the data is in the pool: the screen may append the next page to the same list.</summary>
    protected abstract void AddCellFunc(List<T> CellList);

    private protected bool Vertical => MyDirection == Direction.Vertical;
    /// <summary>Whether the cells that move together are a column of RowNum cells rather than a row of ColumnNum.</summary>
    private protected virtual bool MovesColumns => false;
    /// <summary>The cells that move together.</summary>
    private protected int Group => Math.Max(1, MovesColumns ? RowNum : ColumnNum);
    private protected int PoolSize => Group * Math.Max(0, MovesColumns ? ColumnNum : RowNum);
    private protected int DataCount => MyCellList?.Count ?? 0;
    /// <summary>Item 0 sits at the far end of the content: the vertical position is read reversed and refilled cells take the opposite sibling end.</summary>
    private protected virtual bool Reversed => false;
    /// <summary>Whether a programmatic scroll that passes its target is set on it in the same frame.</summary>
    private protected virtual bool SnapsToTarget => true;
    /// <summary>Whether the start of a drag switches the view's inertia back on, or only its end does.</summary>
    private protected virtual bool InertiaOnDragStart => true;
    /// <summary>Whether the list idles this frame whatever its content does.</summary>
    private protected virtual bool Idle => false;

    public float ContentRtAnchoredPos
    {
        get => ContentRt is null ? 0 : Vertical ? (Reversed ? -ContentRt.anchoredPosition.Y : ContentRt.anchoredPosition.Y) : -ContentRt.anchoredPosition.X;
        set
        {
            if (ContentRt is null) return;
            var p = ContentRt.anchoredPosition;
            if (Vertical) p.Y = Reversed ? -value : value; else p.X = -value;
            ContentRt.anchoredPosition = p;
        }
    }

    private protected float TopCubeSize
    {
        get => ListParts.SpacerSize(TopCube, Vertical);
        set => ListParts.SetSpacerSize(TopCube, Vertical, value);
    }

    private protected float BottomCubeSize
    {
        get => ListParts.SpacerSize(BottomCube, Vertical);
        set => ListParts.SetSpacerSize(BottomCube, Vertical, value);
    }

    private protected float GetPreferredSize(RectTransform? cell) => ListParts.Preferred(cell, Vertical);

    private protected float SizeAt(int index) => index >= 0 && index < ShowCellRt.Count ? ListParts.Preferred(ShowCellRt[index], Vertical) : 0;

    /// <summary>How far the visible start lies past the first pooled row.</summary>
    private protected float Lead => ContentRtAnchoredPos - TopCubeSize - TopHeight;

    protected override void Start()
    {
        ScrollRt ??= GetComponent<ScrollRect>();
        ScrollRt?.onValueChanged.AddListener(OnScroll);
    }

    protected override void OnDestroy() => ScrollRt?.onValueChanged.RemoveListener(OnScroll);

    public void BaseUpdate()
    {
        if (!IsStartLoop || Idle) return;
        SpeedinessLoop();
        ShowCellLoop();
    }

    public void OnScroll(Vector2 v) => ScrollV2 = v;

    void ShowCellLoop()
    {
        if (MyCellList is null || ContentRt is null) return;
        if (DataCount > OldCellCount && !IsAdd) IsAdd = true;
        Recycle();
    }

    /// <summary>The frame's recycling: groups move forward while the start runs far enough ahead, then back while it has come before the first.</summary>
    private protected virtual void Recycle()
    {
        int group = Group;
        while (MaxCount > 2 * group && Lead > ForwardLead(group))
            if (!StepForward(group)) break;
        while (MaxCount > 0 && Lead < BackLead)
            if (!StepBack(group)) break;
    }

    /// <summary>How far past the first pooled group the visible start must lie before that group moves to the end: three rows.</summary>
    private protected virtual float ForwardLead(int group) => SizeAt(0) + SizeAt(group) + SizeAt(2 * group);

    /// <summary>How far past the first pooled group the visible start may come back before a group moves to the front.</summary>
    private protected virtual float BackLead => SizeAt(0);

    /// <summary>Moves the first group to the end and refills it with the next items; false, once the end hook has had its chance, at the end of the data.</summary>
    private protected bool StepForward(int group)
    {
        if (MaxCount + CellPointer >= DataCount)
        {
            if (IsAdd)
            {
                IsAdd = false;
                OldCellCount = DataCount;
                AddCellFunc(MyCellList!);
            }
            if (IsSpeedinessUp && ScrollV2.Y <= 0)
            {
                IsSpeedinessUp = false;
                OnRollHalted();
            }
            return false;
        }
        CellPointer += group;
        RotateGroup(true, group);
        for (int i = Math.Max(0, MaxCount - group); i < MaxCount; i++)
        {
            if (CellPointer + i < DataCount) FillEntry(i, forward: true);
            else DropEntry(i);
        }
        float bottom = BottomCubeSize - SizeAt(MaxCount - group);
        BottomCubeSize = bottom > 0 ? bottom : 0;
        return true;
    }

    /// <summary>Moves the last group to the front and refills it with the items before the first; false at item 0.</summary>
    private protected bool StepBack(int group)
    {
        if (CellPointer <= 0)
        {
            // Runs every frame while the list rests at its start.
            if (ContentRtAnchoredPos <= 0)
            {
                IsSpeedinessDown = false;
                OnRollHalted();
            }
            return false;
        }
        // A removal can leave the pointer off a row boundary; the move stops at item 0.
        int step = Math.Min(group, CellPointer);
        CellPointer -= step;
        RotateGroup(false, step);
        for (int index = step - 1; index >= 0; index--) FillEntry(index, forward: false);
        float top = TopCubeSize - SizeAt(0);
        TopCubeSize = top > 0 ? top : 0;
        return true;
    }

    /// <summary>Refills pool entry <paramref name="index"/> with its item, at the end of the content going forward and at the front going back.</summary>
    private protected virtual void FillEntry(int index, bool forward)
    {
        var cell = CreateCellFunc(MyCellList![CellPointer + index], ContentRt!, ListParts.Live(ShowCellRt[index]));
        ShowCellRt[index] = cell;
        if (forward != Reversed) cell.SetAsLastSibling();
        else cell.SetAsFirstSibling();
        ListParts.Rebuild(cell);
    }

    /// <summary>Pool entry <paramref name="index"/> has moved past the end of the data.</summary>
    private protected virtual void DropEntry(int index)
    {
        // Past the end of the data: the cell goes, and its place counts as none when refilled later.
        if (ListParts.Live(ShowCellRt[index]) is { } gone) Destroy(gone.gameObject);
        ShowCellRt[index] = null;
    }

    /// <summary>Rotates one row of the cells in use: the first to the end (forward) or the last to the front.</summary>
    void RotateGroup(bool IsUp, int count)
    {
        count = Math.Min(count, MaxCount);
        if (count <= 0) return;
        if (IsUp) TopCubeSize += GetPreferredSize(ShowCellRt[0]);
        else BottomCubeSize += GetPreferredSize(ShowCellRt[MaxCount - count]);
        ListParts.Rotate(ShowCellRt, MaxCount, count, IsUp);
    }

    /// <summary>Aims the programmatic scroll at <paramref name="StopPos"/>, carrying <paramref name="action"/> for the lists that keep one.</summary>
    private protected void Roll(float StopPos, Action? action)
    {
        KeepRollAction(action);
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
            OnRollToEnd();
            SpeedinessPos = float.MaxValue;
            RollSpeed = ToBottomSpeed;
            IsSpeedinessUp = true;
            return;
        }
        if (ContentRt is null) return;
        float excess = ListParts.Overrun(ContentRt, rectTransform, Vertical);
        if (excess > 0) Roll(excess, null);
    }

    public void SpeedinessStop()
    {
        IsSpeedinessUp = false;
        IsSpeedinessDown = false;
        OnRollHalted();
    }

    void SpeedinessLoop()
    {
        int way = ListParts.StepRoll(this, SnapsToTarget);
        if (way != 0) OnRollArrived(way);
    }

    /// <summary>A programmatic scroll is aimed with this action (none for a scroll to the end).</summary>
    private protected virtual void KeepRollAction(Action? action) { }
    /// <summary>The long scroll to the very end starts.</summary>
    private protected virtual void OnRollToEnd() { }
    /// <summary>The programmatic scroll passed its target this frame: 1 going forward, -1 going back.</summary>
    private protected virtual void OnRollArrived(int way) { }
    /// <summary>The programmatic scroll was stopped short: by a press, a drag, or an end of the data.</summary>
    private protected virtual void OnRollHalted() { }

    public virtual void OnPointerDown(PointerEventData eventData) => SpeedinessStop();

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        SpeedinessStop();
        if (InertiaOnDragStart) ListParts.InertiaOn(ScrollRt);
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
