namespace Zorb.Game;

/// <summary>
/// What the comment and reply pages' lists share: the header that scrolls above the rows, rows made from the row
/// template between the two spacers, the rows alone destroyed on cleaning, and the bottom edge raised for the hint bar.
/// </summary>
public abstract class ThreadList<T, TCell> : UILoopComment<T> where TCell : Component
{
    const float HeaderSpacing = 16;

    public RectTransform? parentRt, header, pageRect;
    public GameObject? cellGo;

    float pageBottom = float.NaN;

    /// <summary>The cell to bind: <paramref name="cell"/> again, or a new one from the row template placed before the bottom spacer.</summary>
    protected RectTransform MakeCell(RectTransform parent, RectTransform? cell)
    {
        if (cell != null) return cell;
        var under = parentRt ?? parent;
        var go = cellGo != null ? Instantiate(cellGo, under) : new GameObject(typeof(TCell).Name, typeof(RectTransform), typeof(TCell));
        go.SetActive(true);
        var rt = (RectTransform)go.transform;
        if (BottomCube != null) rt.SetSiblingIndex(BottomCube.transform.GetSiblingIndex());
        return rt;
    }

    protected override void CleanCellFunc(RectTransform parent)
    {
        var under = parentRt ?? parent;
        // Only the rows go: the header and the spacers stay.
        foreach (var child in under.Cast<Transform>().ToList())
        {
            if (child.GetComponent<TCell>() is null) continue;
            child.gameObject.SetActive(false);
            Destroy(child.gameObject);
        }
    }

    /// <summary>The header scrolls with the rows above the top spacer: a refilled row goes between the spacers, never above the header.</summary>
    private protected override void FillEntry(int index, bool forward)
    {
        base.FillEntry(index, forward);
        if (ListParts.Live(ShowCellRt[index]) is not { } cell) return;
        if (forward && BottomCube != null) cell.SetSiblingIndex(BottomCube.transform.GetSiblingIndex());
        else if (!forward && TopCube != null) cell.SetSiblingIndex(TopCube.transform.GetSiblingIndex() + 1);
    }

    /// <summary>The header's height counts before the first row.</summary>
    protected void MeasureHeader()
    {
        if (header == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(header);
        TopHeight = LayoutUtility.GetPreferredHeight(header) + HeaderSpacing;
    }

    /// <summary>Raises the list's bottom edge above the hint bar, or puts it back.</summary>
    protected void Raise(bool up)
    {
        if (pageRect == null) return;
        if (float.IsNaN(pageBottom)) pageBottom = pageRect.offsetMin.Y;
        pageRect.offsetMin = new Vector2(pageRect.offsetMin.X, pageBottom + (up ? CommentUI.HintRaise : 0));
    }

    protected override void Update() => BaseUpdate();
}
