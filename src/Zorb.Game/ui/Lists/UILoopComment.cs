namespace Zorb.Game;

/// <summary>
/// The recycling list of a comment thread: it recycles as the plain list does, scrolls itself to a
/// comment with an action to run on arrival, and lets its screen reach and replace pooled cells.
/// The owning screen calls <see cref="RecyclingList{T}.BaseUpdate"/> once per frame.
/// </summary>
public abstract class UILoopComment<T> : GrowingList<T>
{
    /// <summary>Runs when the running scroll toward later items reaches its target.</summary>
    public Action? callback;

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

    public void SpeedinessStart(float StopPos, Action? callback) => Roll(StopPos, callback);

    private protected override void KeepRollAction(Action? action) => callback = action;

    private protected override void OnRollArrived(int way)
    {
        if (way > 0) callback?.Invoke();
    }
}
