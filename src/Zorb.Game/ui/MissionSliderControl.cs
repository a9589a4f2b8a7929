using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The paged slider of the mission cards: pages one screen wide, each cell told its item's index,
/// the room background two cards ahead fetched after a forward move, the rewarded-video flag reset
/// at every snap, and no per-frame work while its screen is parked off to the side.
/// </summary>
public abstract class MissionSliderControl<T> : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Direction { Horizontal_L = 0, Horizontal_R = 1, Vertical_T = 2, Vertical_B = 3 }

    public RectTransform? contentRt;
    public RectTransform? parentRt;
    public LayoutElement? topCube;
    public LayoutElement? bottomCube;
    public Direction direction;
    public int cellCount;
    public float sliderDistance = 1920;
    public float speedLimit = 4000;
    public bool isShowRatio;
    public bool isAnchorsLeft = true;
    public int actualCount;
    public int cellPointer;
    public float startPos;
    public float startTime;
    public bool isAdd = true;
    public int oldCellCount;
    public List<T>? dataList;
    public RectTransform?[] showCellRt = [];
    public int pageMax;
    public float speed;
    public float oldPos;
    public float oldTime;
    public bool isTouch;
    /// <summary>The derived screen's own loading callback; the slider does not call it.</summary>
    public Action? loadFinish;

    public int Page { get; set; }

    Tween? pageTween;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        oldPos = Input.mousePosition.X;
        oldTime = Time.time;
        isTouch = true;
        startPos = ContentRtAnchoredPos;
        startTime = Time.time;
    }

    public virtual void OnDrag(PointerEventData eventData) { }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        isTouch = false;
        float now = Time.time;
        if (speed == 0 && now - oldTime != 0) speed = SpeedOver(now - oldTime);
        SliderJudge(now - startTime, startPos, ContentRtAnchoredPos, 0.4f);
    }

    /// <summary>Fills a page cell; <paramref name="lowCellRt"/> is the cell to reuse, or none for a fresh one.</summary>
    protected abstract RectTransform CreateCellFunc(T cellData, RectTransform parentRt, RectTransform? lowCellRt, int all, int idx);
    /// <summary>Removes the screen's cells; the screen calls it itself.</summary>
    protected abstract void CleanCellFunc(RectTransform parentRt);
    /// <summary>The last item is shown: the screen may append more to the list.</summary>
    protected abstract void AddCellFunc(List<T> cellList);
    protected abstract void ChangePage(int page, int pageMax);
    protected abstract void ChangeRatio(int pageSmall, int pageBig, float ratioSmall, float ratioBig);

    bool Horizontal => direction is Direction.Horizontal_L or Direction.Horizontal_R;
    /// <summary>The directions whose later pages lie before the earlier ones among the cells' siblings.</summary>
    bool Reversed => direction is Direction.Horizontal_R or Direction.Vertical_B;
    int ItemCount => dataList?.Count ?? 0;

    /// <summary>The distance scrolled from the first page.</summary>
    public float ContentRtAnchoredPos
    {
        get => SliderPage.Read(contentRt, (int)direction);
        set => SliderPage.Write(contentRt, (int)direction, value);
    }

    float TopCubeSize
    {
        get => ListParts.SpacerSize(topCube, !Horizontal);
        set => ListParts.SetSpacerSize(topCube, !Horizontal, value);
    }

    float BottomCubeSize
    {
        get => ListParts.SpacerSize(bottomCube, !Horizontal);
        set => ListParts.SetSpacerSize(bottomCube, !Horizontal, value);
    }

    bool followsResize;

    // Pages are one canvas width: after a resize the scrolled distance, the spacers and the shown
    // cells' page extent are scaled to the new width, so the same page stays in view.
    void FollowResize()
    {
        if (RateAdaptation.Instance is not { } shape || shape.GameWidth == sliderDistance || sliderDistance <= 0) return;
        float old = sliderDistance, ratio = shape.GameWidth / old;
        sliderDistance = shape.GameWidth;
        pageTween?.Kill();
        TopCubeSize *= ratio;
        BottomCubeSize *= ratio;
        ContentRtAnchoredPos = dataList is null ? ContentRtAnchoredPos * ratio : Page * sliderDistance;
        foreach (var cell in showCellRt)
        {
            if (cell == null || cell.GetComponent<LayoutElement>() is not { } layout) continue;
            if (Horizontal && layout.preferredWidth == old) layout.preferredWidth = sliderDistance;
        }
    }

    public void InitSlider(List<T>? dataList, int pageMax)
    {
        dataList ??= new List<T>();
        if (RateAdaptation.Instance is { } shape) sliderDistance = shape.GameWidth;
        if (!followsResize)
        {
            followsResize = true;
            RateAdaptation.Resized += FollowResize;
        }
        pageTween?.Kill();
        ContentRtAnchoredPos = 0;
        TopCubeSize = 0;
        BottomCubeSize = 0;
        cellPointer = 0;
        this.pageMax = pageMax;
        Page = 0;
        oldCellCount = 0;
        isAdd = true;
        this.dataList = dataList;
        ChangePage(0, pageMax);
        actualCount = Math.Min(Math.Max(0, cellCount), dataList.Count);
        showCellRt = new RectTransform?[actualCount];
        if (parentRt is null) { actualCount = 0; showCellRt = []; return; }
        for (int i = 0; i < actualCount; i++)
        {
            var cell = CreateCellFunc(dataList[i], parentRt, null, dataList.Count, i);
            showCellRt[i] = cell;
            if (Reversed) cell.SetAsFirstSibling(); else cell.SetAsLastSibling();
        }
    }

    public void MoveNext(float speed)
    {
        float target = ContentRtAnchoredPos + sliderDistance - 10;
        SliderJudge(1, target, target, speed);
    }

    public void MovePrevious(float speed)
    {
        float target = ContentRtAnchoredPos - sliderDistance + 10;
        SliderJudge(1, target, target, speed);
    }

    /// <summary>Beyond this many canvas units right of the centre the screen manager has parked the slider's screen.</summary>
    public const float ParkedX = 2300;

    protected override void Update()
    {
        if (ListParts.FromCanvasCentre(transform).X > ParkedX) return;
        if (isShowRatio) ReportRatio();
        if (isTouch)
        {
            speed = SpeedOver(Time.deltaTime);
            oldPos = Input.mousePosition.X;
            oldTime = Time.time;
        }
    }

    void ReportRatio()
    {
        if (!SliderPage.Ratio(ContentRtAnchoredPos, sliderDistance, out int pageSmall, out float ratioBig)) return;
        ChangeRatio(pageSmall, pageSmall + 1, 1 - ratioBig, ratioBig);
    }

    /// <summary>The finger's speed since the last measurement, in canvas units per second, signed by <see cref="isAnchorsLeft"/>.</summary>
    float SpeedOver(float seconds)
        => SliderPage.FingerSpeed(transform, oldPos, isAnchorsLeft, seconds);

    /// <summary>Decides the page a drag ends on and snaps to it; a release outside the pages leaves the scroll view to bring the content back.</summary>
    protected void SliderJudge(float time, float startPos, float endPos, float duration)
    {
        float released = speed;
        bool judged = SliderPage.Judge(startPos, ref endPos, ref speed, sliderDistance, speedLimit, pageMax, out int page);
        // What the release decided, from where and how fast (tests wait on it).
        GlobalTools.DebugLog(FormattableString.Invariant($"missions: slider released at {endPos:F0} of pages {sliderDistance:F0} wide, speed {released:F0}: {(judged ? $"page {page}" : "back")}"), 1);
        if (!judged) return;
        if (AdVideoRule.Instance is { } rules) rules.IsLoad = false;
        Page = page;
        ChangePage(Page, pageMax);
        pageTween?.Kill();
        // The tween alone moves the content now; a glide left in the scroll view would pull against it.
        GetComponent<ScrollRect>()?.StopMovement();
        bool toRight = startPos < endPos;
        pageTween = Tween.To(() => ContentRtAnchoredPos, v => ContentRtAnchoredPos = v, sliderDistance * page, duration)
            .SetTarget(this).OnComplete(() => ShowCellLoop(toRight));
    }

    protected override void OnDestroy()
    {
        RateAdaptation.Resized -= FollowResize;
        pageTween?.Kill();
    }

    void ShowCellLoop(bool toRight)
    {
        if (dataList is null || parentRt is null || sliderDistance <= 0) return;
        if (ItemCount > oldCellCount && !isAdd) isAdd = true;
        while (ContentRtAnchoredPos - TopCubeSize > 1.5f * sliderDistance)
        {
            if (actualCount > 0 && actualCount + cellPointer < ItemCount) StartToEnd();
            else
            {
                if (isAdd)
                {
                    isAdd = false;
                    oldCellCount = ItemCount;
                    AddCellFunc(dataList);
                }
                break;
            }
        }
        while (ContentRtAnchoredPos - TopCubeSize < 0.5f * sliderDistance && cellPointer > 0 && actualCount > 0) EndToStart();
        if (toRight && Page < pageMax - 2) PrefetchBack(Page + 2);
    }

    // The card two pages ahead gets its room background into the caches before it is shown.
    void PrefetchBack(int index)
    {
        if (dataList is null || index < 0 || index >= dataList.Count) return;
        if (dataList[index] is MissionMeta mission && mission.Back.Length > 0)
            RemoteTextureManager.Instance?.AddSceneBackTask(mission.Back, null, _ => { }, false);
    }

    void StartToEnd()
    {
        var cell = showCellRt[0];
        Array.Copy(showCellRt, 1, showCellRt, 0, actualCount - 1);
        TopCubeSize += sliderDistance;
        var filled = CreateCellFunc(dataList![actualCount + cellPointer], parentRt!, ListParts.Live(cell), ItemCount, actualCount + cellPointer);
        showCellRt[actualCount - 1] = filled;
        if (Reversed) filled.SetAsFirstSibling(); else filled.SetAsLastSibling();
        float bottom = BottomCubeSize - sliderDistance;
        BottomCubeSize = bottom > 0 ? bottom : 0;
        cellPointer++;
    }

    void EndToStart()
    {
        var cell = showCellRt[actualCount - 1];
        Array.Copy(showCellRt, 0, showCellRt, 1, actualCount - 1);
        BottomCubeSize += sliderDistance;
        var filled = CreateCellFunc(dataList![cellPointer - 1], parentRt!, ListParts.Live(cell), ItemCount, cellPointer - 1);
        showCellRt[0] = filled;
        if (Reversed) filled.SetAsLastSibling(); else filled.SetAsFirstSibling();
        float top = TopCubeSize - sliderDistance;
        TopCubeSize = top > 0 ? top : 0;
        cellPointer--;
    }
}
