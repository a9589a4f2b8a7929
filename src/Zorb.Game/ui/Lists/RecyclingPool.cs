namespace Zorb.Game;

/// <summary>
/// The pool state of a recycling list that the shared removal reads and moves. The lists implement
/// it explicitly, so none of it shows on their public face.
/// </summary>
internal interface IRecyclingPool<T> : IRollingList
{
    List<T>? Items { get; set; }
    /// <summary>The pool in visual order.</summary>
    List<RectTransform?> Cells { get; }
    /// <summary>How many of the pool's cells are in use.</summary>
    int Used { get; set; }
    /// <summary>The item shown by the first cell.</summary>
    int Pointer { get; set; }
    RectTransform? Content { get; }
    float TopSpacer { get; set; }
    float BottomSpacer { get; set; }
    float Measure(RectTransform? cell);
    RectTransform Fill(T item, RectTransform parent, RectTransform? reuse);
    int PoolSize { get; }
    /// <summary>Whether a restart or a clean puts the content back at the start.</summary>
    bool ResetsPosition { get; }
    bool Started { set; }
    void Init(List<T> items);
    void CleanCells(RectTransform parent);
}

/// <summary>The programmatic scroll's state in a list, for the shared per-frame step.</summary>
internal interface IRollingList
{
    /// <summary>The distance scrolled from the first item.</summary>
    float Position { get; set; }
    ref bool RollingForward { get; }
    ref bool RollingBack { get; }
    float Target { get; }
    float Speed { get; }
}

/// <summary>Growing, clearing and removing from a recycling list, which the growing lists do the same way.</summary>
internal static class RecyclingPool
{
    public static List<T> AddLoop<T>(IRecyclingPool<T> pool, T data)
    {
        if (pool.Items is null)
        {
            pool.Init(new List<T> { data });
            return pool.Items!;
        }
        pool.Items.Add(data);
        if (pool.Used < pool.PoolSize && pool.Content != null)
        {
            // Hidden cells left by removals sit after the cells in use; the new one goes before them.
            pool.Cells.Insert(Math.Min(pool.Used, pool.Cells.Count), pool.Fill(data, pool.Content, null));
            pool.Used++;
        }
        return pool.Items;
    }

    public static void CleanCell<T>(IRecyclingPool<T> pool)
    {
        if (pool.Content != null) pool.CleanCells(pool.Content);
        pool.Started = false;
        if (pool.ResetsPosition) pool.Position = 0;
        pool.TopSpacer = 0;
        pool.BottomSpacer = 0;
        // The cells are gone: a later removal or refill must not find them.
        pool.Cells.Clear();
        pool.Used = 0;
    }

    public static List<T> RemoveCell<T>(IRecyclingPool<T> pool, RectTransform? cell)
    {
        var list = pool.Items ??= new List<T>();
        if (cell is null) return list;
        int n = pool.Cells.IndexOf(cell);
        if (n >= pool.Used) n = -1;
        if (n < 0) RemoveNoList(pool, cell, list);
        else RemoveInList(pool, cell, n, list);
        return list;
    }

    static void RemoveInList<T>(IRecyclingPool<T> pool, RectTransform cell, int n, List<T> list)
    {
        int item = pool.Pointer + n;
        var content = pool.Content;
        if (item >= list.Count || content is null) return;
        if (pool.Used + pool.Pointer < list.Count)
        {
            // Items follow the pool: the next one moves into the freed cell at the end.
            pool.Cells.RemoveAt(n);
            list.RemoveAt(item);
            pool.BottomSpacer += pool.Measure(cell);
            var refilled = pool.Fill(list[pool.Used + pool.Pointer - 1], content, ListParts.Live(cell));
            pool.Cells.Insert(pool.Used - 1, refilled);
            refilled.SetAsLastSibling();
            ListParts.Rebuild(refilled);
            float bottom = pool.BottomSpacer - pool.Measure(refilled);
            pool.BottomSpacer = bottom > 0 ? bottom : 0;
        }
        else if (pool.Pointer <= 0)
        {
            // The whole list is in the pool: the cell is hidden and kept past the ones in use.
            pool.Cells.RemoveAt(n);
            list.RemoveAt(item);
            pool.Cells.Insert(pool.Used - 1, cell);
            cell.SetAsLastSibling();
            cell.gameObject.SetActive(false);
            pool.Used--;
        }
        else
        {
            // The end of the data is in the pool: the item before it moves into the freed cell at the front.
            pool.Cells.RemoveAt(n);
            list.RemoveAt(item);
            pool.TopSpacer += pool.Measure(cell);
            pool.Pointer--;
            var refilled = pool.Fill(list[pool.Pointer], content, ListParts.Live(cell));
            pool.Cells.Insert(0, refilled);
            refilled.SetAsFirstSibling();
            ListParts.Rebuild(refilled);
            float top = pool.TopSpacer - pool.Measure(refilled);
            pool.TopSpacer = top > 0 ? top : 0;
        }
    }

    static void RemoveNoList<T>(IRecyclingPool<T> pool, RectTransform cell, List<T> list)
    {
        float size = pool.Measure(cell);
        if (pool.TopSpacer >= size) pool.TopSpacer -= size;
        else if (pool.BottomSpacer >= size) pool.BottomSpacer -= size;
        if (cell.gameObject.GetComponent(typeof(T)) is T data) list.Remove(data);
    }
}
