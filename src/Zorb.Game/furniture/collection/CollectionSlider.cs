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
        DotsAt(next);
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
            dot.pivot = new Vector2(0, 0.5f);
            dot.sizeDelta = new Vector2(dotWidth, dotHeight);
            dot.anchoredPosition = new Vector2(RestX(i) - (i < current ? Wide : 0), 0);
            pageRates.Add(dot);
        }
        var first = pageRates[0];
        if (current == 0)
        {
            first.anchoredPosition = new Vector2(firstPos - Wide, 0);
            first.sizeDelta = new Vector2(dotWidth + Wide, dotHeight);
        }
        DotsAt(total > 1 ? current / (float)(total - 1) : 0);
    }

    /// <summary>How much wider the current dot is than the others.</summary>
    const float Wide = 60;

    /// <summary>Where dot <paramref name="i"/>'s left edge rests while it is after the current one (60 left of it before).</summary>
    public float RestX(int i) => firstPos + dotSep * i;

    /// <summary>
    /// The dots for a normalised position: the two positions around it share the wide dot, the one on
    /// the left held by its left edge, the one on the right by its right edge; every other dot is a plain
    /// one at its place, and one found off the grid (a drag cut short) snaps to the nearer of its places.
    /// </summary>
    public void DotsAt(float position)
    {
        if (pageRates.Count < 2) return;
        int last = pageRates.Count - 1;
        int right = 0;
        while (right < last && pagePos[right] < position - 1e-5f) right++;
        int left = Math.Max(0, right - 1);
        if (left == right) right = left + 1;
        float span = pagePos[right] - pagePos[left];
        float t = span > 0 ? Math.Clamp((position - pagePos[left]) / span, 0, 1) : 0;
        for (int i = 0; i <= last; i++)
        {
            var dot = pageRates[i];
            if (i == left)
            {
                dot.pivot = new Vector2(0, 0.5f);
                dot.anchoredPosition = new Vector2(RestX(i) - Wide, 0);
                dot.sizeDelta = new Vector2(dotWidth + Wide * (1 - t), dotHeight);
            }
            else if (i == right)
            {
                dot.pivot = new Vector2(1, 0.5f);
                dot.anchoredPosition = new Vector2(RestX(i) + dotWidth, 0);
                dot.sizeDelta = new Vector2(dotWidth + Wide * t, dotHeight);
            }
            else
            {
                dot.sizeDelta = new Vector2(dotWidth, dotHeight);
                float x = dot.anchoredPosition.X;
                if (x % 10 != 0)
                {
                    dot.pivot = new Vector2(0, 0.5f);
                    dot.anchoredPosition = new Vector2(Math.Abs(x - RestX(i)) <= 30 ? RestX(i) : RestX(i) - Wide, 0);
                }
            }
        }
    }
}
