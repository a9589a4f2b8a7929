/*
 * Fills the strip from the server: Init sends the request, Entries turns the reply into models,
 * and the base class's InitSlider starts the pages with them. The overrides supply the strip's own
 * parts: the article cells, and the dots, which ChangePage builds and ChangeRatio resizes.
 * pageList ties those two together: while it is null no dots are known, and Clean sets it back to
 * null so that they can be built anew.
 */
namespace Zorb.Game;

/// <summary>
/// The featured-article strip above the works feed: one page per article, the writing entrance last (from the level
/// that unlocks writing), and a row of dots whose current one widens as the pages move.
/// </summary>
public sealed class ArticleSlider : SliderControl<Feed1Bean>
{
    public GameObject? itemPrefab, pagePrefab;
    public RectTransform? pageParent;
    public float pageMinLength = 20, pageChangeLength = 28;
    public List<LayoutElement>? pageList;
    public long submitId = ArticleItem.SubmitId;

    public void Init()
    {
        var ask = new NormalInfoSend { value = 2, msg = "0:0:0" };
        NetWork.Instance?.NetWortRequest("info_feed", WireJson.Serialize(ask), back =>
        {
            // A destroyed strip or an unreadable reply ends here, and the pages stay as they were.
            if (!this || back is null || !WireJson.TryDeserialize<FeedListBack>(back.back, out var list) || list is null) return;
            var entries = Entries(list, LevelPrizeMeta.GetLv(PlayerData.Instance.Exp) < ConfigMeta.Global.ArticleUnlock, submitId);
            InitSlider(entries, entries.Count);
        });
    }

    /// <summary>The reply's entries in order, the authors cached; without the writing entrance below the writing level.</summary>
    public static List<Feed1Bean> Entries(FeedListBack list, bool belowWritingLevel, long submitId)
    {
        // Cached before the pages are made, because CreateCellFunc looks each author up in the
        // same cache.
        if (list.accounts is { } accounts) DataCache.Instance.SetPlayerList(accounts);
        var entries = new List<Feed1Bean>();
        foreach (var bean in list.feeds ?? [])
        {
            Feed1Bean entry;
            // A malformed article is left out and the rest still show.
            try { entry = new Feed1Bean(bean); }
            catch (FormatException) { continue; }
            if (belowWritingLevel && entry.worksId == submitId) continue;
            entries.Add(entry);
        }
        return entries;
    }

    public void Clean()
    {
        pageList = null;
        if (parentRt != null) CleanCellFunc(parentRt);
        if (pageParent != null)
            for (int i = pageParent.childCount - 1; i >= 0; i--) Destroy(pageParent.GetChild(i).gameObject);
    }

    protected override RectTransform CreateCellFunc(Feed1Bean cellData, RectTransform parentRt, RectTransform? lowCellRt, int all)
    {
        GameObject go;
        if (lowCellRt != null)
        {
            go = lowCellRt.gameObject;
            go.transform.SetParent(parentRt, false);
        }
        else go = itemPrefab != null ? Instantiate(itemPrefab, parentRt) : GameObject.CreateChild("Article", parentRt);
        go.SetActive(true);
        if (go.GetComponent<LayoutElement>() is { } le) le.preferredWidth = sliderDistance;
        var author = DataCache.Instance.GetplayerInfo(cellData.works.userId);
        go.GetComponent<ArticleItem>()?.Init(cellData, author);
        return (RectTransform)go.transform;
    }

    protected override void CleanCellFunc(RectTransform parentRt)
    {
        // From the last child down, so that the indexes still to come stay valid even if a child
        // leaves the parent at once.
        for (int i = parentRt.childCount - 1; i >= 0; i--) Destroy(parentRt.GetChild(i).gameObject);
    }

    /// <summary>The strip has one page of data.</summary>
    protected override void AddCellFunc(List<Feed1Bean> cellList) { }

    protected override void ChangePage(int page, int pageMax)
    {
        // The dots are built once; later page changes return here and leave the widths to
        // ChangeRatio.
        if (pageList is not null || pageParent == null || pagePrefab == null) return;
        pageList = new List<LayoutElement>(pageMax);
        for (int i = 0; i < pageMax; i++)
        {
            var dot = Instantiate(pagePrefab, pageParent);
            dot.SetActive(true);
            var le = dot.GetComponent<LayoutElement>() ?? dot.AddComponent<LayoutElement>();
            le.preferredWidth = pageMinLength + (i == page ? pageChangeLength : 0);
            pageList.Add(le);
        }
    }

    protected override void ChangeRatio(int pageSmall, int pageBig, float ratioSmall, float ratioBig)
    {
        if (pageList is null) return;
        // With the default lengths and ratios of 0.25 and 0.75, the dots become 20 + 28 * 0.25 =
        // 27 and 20 + 28 * 0.75 = 41 wide. A page number outside the row of dots is skipped.
        if (pageSmall >= 0 && pageSmall < pageList.Count) pageList[pageSmall].preferredWidth = pageMinLength + pageChangeLength * ratioSmall;
        if (pageBig >= 0 && pageBig < pageList.Count) pageList[pageBig].preferredWidth = pageMinLength + pageChangeLength * ratioBig;
    }
}
