namespace Zorb.Game;

/// <summary>
/// The shop's limited furniture: a section per kind of unlock condition, each with how many of its
/// pieces the player has claimed, over the pieces' cells. Pieces without a condition row of kind 1
/// to 6 are left out.
/// </summary>
public sealed class LimitedView : MonoBehaviour
{
    public const int Kinds = 6;

    public RectTransform? content;
    public GameObject? itemPrefab;
    public GameObject? titleParent;
    public Button? btnBack;
    public FurnitureMeta[] useList = [];

    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnBack?.onClick.AddListener(OnClickBack);
    }

    void OnClickBack()
    {
        MusicTool.Instance?.PlaySound();
        Init(false);
        Clean();
        GlobalTools.DebugLog("shop: limited furniture closed", 1);
    }

    public void Init(bool show)
    {
        Wire();
        if (!show)
        {
            gameObject.SetActive(false);
            // The shop's views show again from under it.
            GetComponentInParent<ShopPanelMgr>()?.CoverViews();
            return;
        }
        gameObject.SetActive(true);
        // It covers the shop's views whole: they draw nothing beneath it.
        GetComponentInParent<ShopPanelMgr>()?.CoverViews();
        Clean();
        useList = ShopPanelMgr.LimitedRows().ToArray();
        var sections = Sections(useList);
        foreach (var section in sections)
        {
            if (titleParent == null || content == null) break;
            var titleGo = Instantiate(titleParent, content);
            titleGo.SetActive(true);
            var title = titleGo.GetComponent<LimitedTitle>() ?? titleGo.AddComponent<LimitedTitle>();
            title.totleCount = section.Count;
            var condition = LimitedConditionMeta.Get(section[0].LimitedIndex)!;
            title.InitTitleName(TextContentMeta.GetText(condition.NameID).Replace("{0}", condition.LimitedNum.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            title.UnlockCount = Claimed(section);
            var cells = titleGo.transform.childCount > 4 ? titleGo.transform.GetChild(4) : titleGo.transform;
            foreach (var meta in section)
            {
                if (itemPrefab == null) break;
                var cell = Instantiate(itemPrefab, cells);
                cell.SetActive(true);
                var pieces = section;
                cell.GetComponent<ItemScr>()?.Init(meta, ItemScr.Limited, null, () => { if (title) title.UnlockCount = Claimed(pieces); });
            }
        }
        GlobalTools.DebugLog($"shop: limited furniture shown, {sections.Count} sections", 1);
    }

    /// <summary>The condition pieces by kind, in kind order; a piece whose condition is missing or of another kind is left out.</summary>
    public static List<List<FurnitureMeta>> Sections(IEnumerable<FurnitureMeta> rows)
    {
        var sections = new List<FurnitureMeta>[Kinds];
        foreach (var m in rows)
        {
            if (m.LimitedIndex is < 1 or > 100 || LimitedConditionMeta.Get(m.LimitedIndex) is not { LimitedType: >= 1 and <= Kinds } c) continue;
            (sections[c.LimitedType - 1] ??= new List<FurnitureMeta>()).Add(m);
        }
        return sections.Where(s => s is { Count: > 0 }).ToList()!;
    }

    /// <summary>How many of the pieces the player has claimed.</summary>
    public static int Claimed(IEnumerable<FurnitureMeta> pieces) => pieces.Count(m => PlayerData.Instance.IsUnlock(ShopPanelMgr.Id(m)));

    /// <summary>Destroys every section at once.</summary>
    public void Clean()
    {
        if (content == null) return;
        for (int i = content.childCount - 1; i >= 0; i--) DestroyImmediate(content.GetChild(i).gameObject);
    }
}
