using System.Globalization;

namespace Zorb.Game;

/// <summary>The wall's paged slider: newest page first, older pages built as the player slides to them.</summary>
public sealed class GameLevelSlider : SliderControl<GameLevelData>
{
    public Text? txtPage, txtPageMax;
    public Button? btnLeft, btnRight;
    public LayoutElement? pageLay;
    /// <summary>Five page designs that alternate by page number.</summary>
    public GameObject?[] cellPrefab = [];
    public List<Feed1Bean> remainingFeeds = new();
    public RectTransform? loadTranform;
    public GameObject? coverObj;

    int LastNum => dataList is { Count: > 0 } list ? list[^1].num : 0;

    public void SetRemainingFeeds(List<Feed1Bean> feeds) => remainingFeeds = feeds;

    public void Clean()
    {
        if (parentRt != null) CleanCellFunc(parentRt);
    }

    protected override RectTransform CreateCellFunc(GameLevelData cellData, RectTransform parentRt, RectTransform? lowCellRt, int all)
    {
        if (lowCellRt != null) Destroy(lowCellRt.gameObject);
        var template = cellPrefab.Length > 0 ? cellPrefab[cellData.num % cellPrefab.Length] : null;
        GameObject page = template != null ? Instantiate(template, parentRt) : GameObject.CreateChild("Page", parentRt);
        page.GetComponent<GameLevelCell>()?.Init(cellData, loadTranform, coverObj);
        return (RectTransform)page.transform;
    }

    protected override void CleanCellFunc(RectTransform parentRt)
    {
        for (int i = parentRt.childCount - 1; i >= 0; i--) Destroy(parentRt.GetChild(i).gameObject);
    }

    protected override void AddCellFunc(List<GameLevelData> cellList)
    {
        int last = LastNum;
        DataCache.Instance.NextWorkList(PlayerData.Instance.UserId, next => TakeMore(cellList, last, next), 1);
    }

    /// <summary>The next part of the own works list: full older pages below <paramref name="last"/> join the slider.</summary>
    internal void TakeMore(List<GameLevelData> cellList, int last, List<Feed1Bean> next)
    {
        if (dataList != cellList) return;
        var pages = GameLevelPages.More(last, remainingFeeds, next, out var left);
        remainingFeeds = left;
        if (pages.Count == 0) return;
        cellList.AddRange(pages);
        // The slide that asked for them may have ended already: lay out the pages it stopped on.
        ShowCellLoop();
        // A slide past the built pages was held back to the last of them; its page exists now, so go on to it.
        float target = sliderDistance * Page;
        if (!isTouch && MathF.Abs(ContentRtAnchoredPos - target) > 1)
        {
            isGameLevel = true;
            SliderJudge(1, target, target, 0.4f);
        }
    }

    protected override void ChangePage(int page, int pageMax)
    {
        if (txtPage != null) txtPage.text = (pageMax - page).ToString(CultureInfo.InvariantCulture);
        if (txtPageMax != null) txtPageMax.text = pageMax.ToString(CultureInfo.InvariantCulture);
        if (pageLay != null) pageLay.preferredWidth = GameLevelPages.CounterWidth(pageMax);
        btnLeft?.gameObject.SetActive(page + 1 < pageMax);
        btnRight?.gameObject.SetActive(page > 0);
    }

    protected override void ChangeRatio(int pageSmall, int pageBig, float ratioSmall, float ratioBig) =>
        GlobalTools.DebugLog($"level wall ratio {pageSmall} {pageBig} {ratioSmall} {ratioBig}", 0);
}
