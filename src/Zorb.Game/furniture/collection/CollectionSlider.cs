namespace Zorb.Game;

/// <summary>
/// The book's pager: nine positions (eight pages and the closing page) over three reusable page
/// objects that move around the current one, a drag of 3 % or more turning a page, and the dots.
/// </summary>
public sealed class CollectionSlider : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    public const float TurnDrag = 0.03f, Glide = 0.3f;
    public GameObject? pagePrefab;
    public Transform? pageParent;
    public ScrollRect? scrollRect;
    public CollectionMgr? collectionMgr;
    public bool mNeedMove;
    public bool moveDirection = true;
    public int pageIndex;
    public float xStart, targetX;
    public RectTransform? content;
    public float[] pagePos = [];
    public int total;
    public readonly RectTransform?[] pages = new RectTransform?[3];
    public readonly List<RectTransform> pageRates = new();
    public float screenWidth = 1920;
    public float firstPos;
    public bool isRun;
    public int dotWidth = 20, dotHeight = 20, dotSep = 40;
    public int initScrollPos;
    public bool initFrame;
    bool canClickBool;
    /// <summary>The content page each page object shows.</summary>
    readonly int[] shows = new int[3];

    public void init(int totalPage, int curPage, CollectionMgr owner)
    {
        collectionMgr = owner;
        scrollRect ??= GetComponent<ScrollRect>();
        content ??= scrollRect?.content;
        screenWidth = RateAdaptation.Instance?.GameWidth ?? 1920;
        total = totalPage;
        pagePos = [.. Enumerable.Range(0, total).Select(i => total > 1 ? i / (float)(total - 1) : 0f)];
        if (content is null) return;
        content.sizeDelta = new Vector2(total * screenWidth, 1080);
        for (int k = 0; k < 3 && k < content.childCount; k++)
        {
            pages[k] = (RectTransform)content.GetChild(k);
            pages[k]!.sizeDelta = new Vector2(screenWidth, pages[k]!.sizeDelta.Y);
        }
        int first = curPage <= 2 ? 0 : curPage >= total ? total - 3 : curPage - 2;
        for (int k = 0; k < 3; k++) Place(k, first + k);
        BuildDots(curPage - 1);
        pageIndex = curPage - 1;
        moveDirection = true;
        isRun = true;
        initScrollPos = curPage - 1;
        initFrame = false;
        if (scrollRect is not null) scrollRect.horizontalNormalizedPosition = pagePos[pageIndex];
        targetX = pagePos[pageIndex];
    }

    void Place(int k, int contentPage)
    {
        if (pages[k] is not { } page) return;
        shows[k] = contentPage;
        page.anchoredPosition = new Vector2(contentPage * screenWidth, page.anchoredPosition.Y);
        collectionMgr?.setPage(page.GetSiblingIndex(), contentPage);
    }

    /// <summary>The page object (its place under the content) showing 1-based page <paramref name="page"/>, or null.</summary>
    public int? PageObjectOf(int page)
    {
        for (int k = 0; k < 3; k++)
            if (pages[k] is { } p && shows[k] == page - 1) return p.GetSiblingIndex();
        return null;
    }

    public Transform? PageOf(int page) => PageObjectOf(page) is { } i && content is not null ? content.GetChild(i) : null;

    /// <summary>Lays the page object of a page out again (its taps open after a new title).</summary>
    public void OpenPage(int page)
    {
        for (int k = 0; k < 3; k++)
            if (shows[k] == page - 1 && pages[k] is { } p) collectionMgr?.setPage(p.GetSiblingIndex(), shows[k]);
    }

    public void canClick(bool open)
    {
        canClickBool = open;
        if (scrollRect is not null) scrollRect.horizontal = open;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!canClickBool || scrollRect is null) return;
        mNeedMove = false;
        xStart = scrollRect.horizontalNormalizedPosition;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!canClickBool || scrollRect is null) return;
        mNeedMove = true;
        float x = scrollRect.horizontalNormalizedPosition;
        if (Math.Abs(x - xStart) >= TurnDrag)
        {
            if (x > xStart && pageIndex < total - 1)
            {
                Recycle(true, pageIndex);
                pageIndex++;
                collectionMgr?.updateBook(pageIndex + 1);
            }
            else if (x < xStart && pageIndex > 0)
            {
                pageIndex--;
                Recycle(false, pageIndex);
                collectionMgr?.updateBook(pageIndex + 1);
            }
        }
        targetX = pagePos[pageIndex];
        UpdateDots(pageIndex, pageIndex, 0);
    }

    /// <summary>Keeps the three page objects around the current position.</summary>
    void Recycle(bool forwards, int k)
    {
        if (content is null || k == 0 || k + 2 == total) return;
        if (forwards)
        {
            int first = Slot(0);
            var page = pages[first]!;
            page.SetAsLastSibling();
            Place(first, k + 2);
        }
        else
        {
            int last = Slot(2);
            var page = pages[last]!;
            page.SetAsFirstSibling();
            Place(last, k - 1);
        }
    }

    /// <summary>Which of the three objects stands at place <paramref name="sibling"/>.</summary>
    int Slot(int sibling)
    {
        for (int k = 0; k < 3; k++)
            if (pages[k] is { } p && p.GetSiblingIndex() == sibling) return k;
        return 0;
    }

    /// <summary>After a title: turn to the next page and call <paramref name="done"/> a second later.</summary>
    public void moveToNextPage(Action done)
    {
        mNeedMove = true;
        if (pageIndex < total - 1)
        {
            Recycle(true, pageIndex);
            pageIndex++;
            collectionMgr?.updateBook(pageIndex + 1);
        }
        targetX = pagePos.Length > pageIndex ? pagePos[pageIndex] : 0;
        StartCoroutine(After(done));
    }

    static System.Collections.IEnumerator After(Action done)
    {
        yield return new WaitForSeconds(1f);
        done();
    }

    protected override void Update()
    {
        if (!isRun || scrollRect is null || pagePos.Length == 0) return;
        if (!initFrame)
        {
            scrollRect.horizontalNormalizedPosition = pagePos[initScrollPos];
            initFrame = true;
        }
        if (!mNeedMove) return;
        float x = scrollRect.horizontalNormalizedPosition;
        float next = x + (targetX - x) * Glide;
        if (Math.Abs(targetX - next) < 0.0005f)
        {
            next = targetX;
            mNeedMove = false;
        }
        scrollRect.horizontalNormalizedPosition = next;
        float step = total > 1 ? 1f / (total - 1) : 1;
        int left = Math.Clamp((int)MathF.Floor(next / step + 1e-4f), 0, total - 1);
        int right = Math.Min(left + 1, total - 1);
        UpdateDots(left, right, Math.Clamp(next / step - left, 0, 1));
    }

    void BuildDots(int current)
    {
        if (pagePrefab is null || pageParent is null) return;
        foreach (var dot in pageRates) Destroy(dot.gameObject);
        pageRates.Clear();
        firstPos = ((total % 2 == 1 ? 1 : 0) - total) * dotWidth;
        for (int i = 0; i < total; i++)
        {
            var dot = (RectTransform)Instantiate(pagePrefab, pageParent).transform;
            dot.gameObject.SetActive(true);
            pageRates.Add(dot);
        }
        UpdateDots(current, current, 0);
    }

    /// <summary>Dots at rest 40 apart; the two around the moving position share the long one's width.</summary>
    void UpdateDots(int left, int right, float t)
    {
        float wide = 60;
        for (int i = 0; i < pageRates.Count; i++)
        {
            float width = dotWidth;
            if (i == left) width += wide * (1 - t);
            if (i == right && right != left) width += wide * t;
            if (left == right && i == left) width = dotWidth + wide;
            float x = firstPos + dotSep * i + (i > left ? wide : 0) - (i > left && i == right ? wide * (1 - t) : 0);
            if (i > right) x = firstPos + dotSep * i + wide;
            pageRates[i].sizeDelta = new Vector2(width, dotHeight);
            pageRates[i].anchoredPosition = new Vector2(x - wide, 0);
        }
    }
}
