using System.Collections;

namespace Zorb.Game;

/// <summary>The inventory's grid: a recycling list of furniture cells over one user's stock.</summary>
public sealed class FurnitureUI : UILoopPlus<StockBean>
{
    /// <summary>A scroll back to the start from further than this jumps here first.</summary>
    public const float JumpPos = 1000;

    public GameObject? furnitureCellPrefab;
    public RectTransform? furnitureParent;
    public bool isSelf;

    // Cells of an earlier start wait here for the next: a type change refills them instead of making them again.
    readonly Stack<GameObject> spare = new();

    public void Init(List<StockBean> stockList, bool isSelf)
    {
        this.isSelf = isSelf;
        CleanCell();
        InitUILoop(stockList);
    }

    protected override RectTransform CreateCellFunc(StockBean CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        var parent = furnitureParent ?? ParentRt;
        GameObject go;
        if (LowCellRt == null)
        {
            go = Spare() ?? (furnitureCellPrefab != null ? Instantiate(furnitureCellPrefab, parent) : GameObject.CreateChild("FurnitureCell", parent));
            if (go.transform.parent != parent) go.transform.SetParent(parent, false);
            go.transform.SetAsLastSibling();
            go.SetActive(true);
        }
        else
        {
            go = LowCellRt.gameObject;
            if (go.transform.parent != parent) go.transform.SetParent(parent, false);
        }
        go.GetComponent<FurnitureCell>()?.Init(CellData, isSelf);
        return (RectTransform)go.transform;
    }

    /// <summary>Takes every cell off the grid: hidden (which cancels its picture) and kept for the next start.</summary>
    protected override void CleanCellFunc(RectTransform ParentRt)
    {
        var parent = furnitureParent ?? ParentRt;
        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).gameObject;
            child.SetActive(false);
            child.transform.SetParent(transform, false);
            spare.Push(child);
        }
    }

    GameObject? Spare()
    {
        while (spare.Count > 0)
            if (spare.Pop() is { } go && go) return go;
        return null;
    }

    protected override void AddCellFunc(List<StockBean> CellList) { }

    protected override void Update() => BaseUpdate();

    public void ToTop()
    {
        if (isActiveAndEnabled) StartCoroutine(ToTopRoutine());
    }

    IEnumerator ToTopRoutine()
    {
        if (ContentRtAnchoredPos >= JumpPos)
        {
            ContentRtAnchoredPos = JumpPos;
            yield return new WaitForEndOfFrame();
            ContentRtAnchoredPos = JumpPos;
        }
        yield return new WaitForEndOfFrame();
        SpeedinessStart(0);
    }
}
