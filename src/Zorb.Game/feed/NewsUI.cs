using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The works feed of the news hub: a recycling list of feed cards under the featured-article strip, paged
/// through the cache's feed segments, refreshed by a pull past its top, and, while the 3D avatar is
/// unlocked, watching which card comes to rest on its centre line so the hub can show that author's avatar.
/// </summary>
public sealed partial class NewsUI : UILoopPlus<Feed1Bean>
{
    /// <summary>A drag that ends with the content further down than this refreshes.</summary>
    public const float PullDistance = -150;
    public const float FirstAvatarDelay = 1.5f;

    public GameObject? cellGo;
    public RectTransform? parentRt;
    public ScrollRect? scrollRect;
    public GameObject? loadGo;
    public ArticleSlider? articleSlider;

    public List<Feed1Bean> feedList = new();
    public bool isFirstAvatar = true;
    public bool isInit;
    public bool isGuide;
    public float SliderAllTime = 0.2f;
    public float SliderCurTime;
    public bool isCanUpdate;
    public bool isScroll;
    public float oldRect;
    public float centerPos;
    public long userId;

    // A first page or a refresh on its way: a second tap asks nothing more, a failure lets go.
    bool firstPageOnWay, refreshOnWay;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake()
    {
        // Vertical drags on the article strip move the feed.
        if (articleSlider != null && articleSlider.GetComponent<ArticleScrollCtrl>() is { outsideSr: null } ctrl) ctrl.outsideSr = scrollRect ?? ScrollRt;
    }

    /// <summary>The feed tab is shown; asks for the first page unless the list already holds entries.</summary>
    public void Init(bool isGuide)
    {
        this.isGuide = isGuide;
        loadGo?.SetActive(false);
        if (feedList.Count == 0 && !firstPageOnWay)
        {
            isInit = true;
            isFirstAvatar = true;
            firstPageOnWay = true;
            if (articleSlider != null)
            {
                if (StripWidth() is > 0 and var width) articleSlider.sliderDistance = width;
                articleSlider.Init();
            }
            DataCache.Instance.RefresAllWorkList(list =>
            {
                if (!this) return;
                firstPageOnWay = false;
                InitOtherWorksList(list);
            }, FirstPageFailed);
        }
        InitPositon();
    }

    /// <summary>
    /// A page of the strip is as wide as the strip the screen's shape leaves it: its preferred width within the
    /// feed column. Read from the rects, so it holds before the hub is first laid out.
    /// </summary>
    float StripWidth()
    {
        if (articleSlider?.transform.parent is not RectTransform strip || ContentRt is null) return 0;
        float column = ContentRt.rect.width;
        if (ContentRt.gameObject.GetComponent<VerticalLayoutGroup>() is { } column2) column -= column2.padding.left + column2.padding.right;
        return strip.gameObject.GetComponent<LayoutElement>() is { preferredWidth: > 0 } le ? MathF.Min(le.preferredWidth, column) : column;
    }

    void FirstPageFailed(RequestFailure why)
    {
        firstPageOnWay = false;
        Debug.LogWarning($"feed: the first page did not come ({why}); the next opening asks again");
    }

    /// <summary>A new list from the cache: the news is seen, the list restarts, and the first page shows the hub.</summary>
    public void InitOtherWorksList(List<Feed1Bean> list)
    {
        var p = P;
        p.OldNewsTime = p.NewsTime;
        p.NewsTime = p.NewsTime;
        feedList.AddRange(list);
        InitUILoop(feedList);
        Debug.Log($"feed: {feedList.Count} entries shown");
        if (!isInit) return;
        isInit = false;
        if (isGuide)
        {
            InitAvatar(feedList);
            return;
        }
        var ui = MainUI.Instance;
        if (ui is null) return;
        // The callback of a push comes only when the hub is the first panel; above another it is shown at once.
        bool first = ui.IsNullPanel();
        ui.ShowPanel<NewsPanelMgr>(first ? () => { if (this) InitAvatar(feedList); } : null);
        if (!first) InitAvatar(feedList);
    }

    /// <summary>Scrolls back to the newest entries.</summary>
    public void ToTop() => SpeedinessStart(0);

    /// <summary>Empties the feed and the strip (the hub closes).</summary>
    public void Clean()
    {
        feedList.Clear();
        CleanCell();
        articleSlider?.Clean();
        isCanUpdate = false;
        isScroll = false;
        SliderCurTime = 0;
        userId = 0;
        firstPageOnWay = refreshOnWay = false;
        loadGo?.SetActive(false);
    }

    /// <summary>Asks for the newest entries and rebuilds the list from them.</summary>
    public void Refresh()
    {
        refreshOnWay = true;
        DataCache.Instance.RefresAllWorkList(list =>
        {
            if (!this) return;
            refreshOnWay = false;
            loadGo?.SetActive(false);
            feedList.Clear();
            CleanCell();
            InitOtherWorksList(list);
        }, RefreshFailed);
    }

    // The list keeps its entries; the mark goes and the list can be flung again.
    void RefreshFailed(RequestFailure why)
    {
        refreshOnWay = false;
        loadGo?.SetActive(false);
        ListParts.InertiaOn(scrollRect ?? ScrollRt);
        Debug.LogWarning($"feed: the refresh did not come ({why}); the list is kept");
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (ContentRtAnchoredPos < PullDistance && !refreshOnWay)
        {
            Debug.Log("feed: pulled past the top, refreshing");
            loadGo?.SetActive(true);
            ListParts.InertiaOff(scrollRect ?? ScrollRt);
            Refresh();
        }
        else ListParts.InertiaOn(scrollRect ?? ScrollRt);
    }

    // ---- the list's hooks ----

    protected override RectTransform CreateCellFunc(Feed1Bean cellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        var parent = parentRt ?? ParentRt;
        GameObject go;
        if (LowCellRt != null)
        {
            go = LowCellRt.gameObject;
            if (go.transform.parent != parent) go.transform.SetParent(parent, false);
        }
        else go = cellGo != null ? Instantiate(cellGo, parent) : GameObject.CreateChild("NewsCell", parent);
        go.SetActive(true);
        var cache = DataCache.Instance;
        var entry = !cellData.isSystem && cache.GetWorks(cellData.worksId) is { } cached ? cached : cellData;
        go.GetComponent<NewsCell>()?.Init(entry, cache.GetplayerInfo(entry.works.userId), true, null);
        return (RectTransform)go.transform;
    }

    protected override void CleanCellFunc(RectTransform ParentRt)
    {
        var parent = parentRt ?? ParentRt;
        for (int i = parent.childCount - 1; i >= 0; i--) Destroy(parent.GetChild(i).gameObject);
    }

    /// <summary>The end of the list is in view: the next older page, when there is one, joins it.</summary>
    protected override void AddCellFunc(List<Feed1Bean> CellList)
    {
        DataCache.Instance.LoadAllWorkList(page =>
        {
            if (!this || page.Count == 0 || !ReferenceEquals(CellList, feedList)) return;
            CellList.AddRange(page);
        });
    }

    protected override void Update()
    {
        BaseUpdate();
        if (isCanUpdate) CenterDetection(Time.deltaTime);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isCanUpdate = false;
    }

    // ---- the card on the centre line ----

    /// <summary>Takes the centre line from the feed's own place and switches the detection on, while the avatar is unlocked.</summary>
    public void InitPositon()
    {
        if (!AvatarNotice.Unlocked(P)) return;
        centerPos = transform.position.Y;
        isCanUpdate = true;
    }

    public void SendBrightness(float Pos, bool isUpdate)
    {
        centerPos = Pos;
        isCanUpdate = isUpdate;
    }

    /// <summary>One frame of the detection: the centre card is taken once the list has rested for <see cref="SliderAllTime"/>.</summary>
    public void CenterDetection(float deltaTime)
    {
        float p = ContentRtAnchoredPos;
        if (!isScroll)
        {
            if (p == oldRect) return;
            isScroll = true;
        }
        else if (p == oldRect)
        {
            SliderCurTime += deltaTime;
            if (SliderCurTime < SliderAllTime) return;
            isScroll = false;
            SliderCurTime = 0;
            GetCenterCell();
            return;
        }
        SliderCurTime = 0;
        oldRect = p;
    }

    /// <summary>The first shown card across the centre line whose author is not the one shown becomes the one shown.</summary>
    public void GetCenterCell()
    {
        var cells = ShowCellRt;
        float scale = ListParts.CanvasScale(transform);
        for (int i = 0; i < cells.Count && i < MaxCount; i++)
        {
            if (ListParts.Live(cells[i]) is not { } rt || !rt.gameObject.activeSelf) continue;
            float half = LayoutUtility.GetPreferredHeight(rt) * 0.5f * scale;
            float y = rt.position.Y;
            if (y <= centerPos - half || y >= centerPos + half) continue;
            if (rt.gameObject.GetComponent<NewsCell>() is not { } cell || cell.userId == userId) continue;
            userId = cell.userId;
            ShowAvatarOf(userId);
            return;
        }
    }

    /// <summary>Shows the avatar of the author last chosen again.</summary>
    public void BackLoad()
    {
        if (AvatarNotice.ViewOn(P)) ShowAvatarOf(userId);
    }

    void ShowAvatarOf(long author)
    {
        if (NewsPanelMgr.AvatarIsDestroy) return;
        DataCache.Instance.GetAvatarSlots(author, slots => AvatarInNewsInit(slots, author));
    }

    /// <summary>The first author's avatar 1.5 s after the first page, and the avatar notices that are due.</summary>
    public void InitAvatar(List<Feed1Bean> list)
    {
        if (!AvatarNotice.ViewOn(P)) return;
        if (isFirstAvatar && list.Count > 0)
        {
            isFirstAvatar = false;
            long author = list[0].works.userId;
            DataCache.Instance.GetAvatarSlots(author, slots =>
            {
                userId = author;
                if (isActiveAndEnabled) StartCoroutine(FirstAvatar(slots, author));
            });
        }
        AvatarNotice.ShowDue(RemoteTextureManager.Instance?.isLow == true);
    }

    IEnumerator FirstAvatar(List<AvatarSlotBean>? slots, long author)
    {
        yield return new WaitForSecondsRealtime(FirstAvatarDelay);
        AvatarInNewsShowPanel(true);
        if (!NewsPanelMgr.AvatarIsDestroy) AvatarInNewsInit(slots, author);
    }

    // The avatar beside the feed comes later; until then these calls compile away.
    partial void AvatarInNewsShowPanel(bool isShow);
    partial void AvatarInNewsInit(List<AvatarSlotBean>? slots, long userId);
}
