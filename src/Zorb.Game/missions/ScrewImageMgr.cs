using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The home's mission slideshow: two skewed panels showing the room pictures the picture loader keeps,
/// the back one sliding to the front every few seconds while the front one leaves, and a tap area that
/// opens today's missions.
/// </summary>
public sealed class ScrewImageMgr : MonoBehaviour
{
    public const string TemplatePath = "Prefab/Slide/SlideScrew";
    public const float ShowSeconds = 3f, RefreshSeconds = 3f, MaskSeconds = 1.5f, ShadeSeconds = 0.7f, FrameStep = 0.033f;
    /// <summary>The least alpha of the tap area's picture that takes a tap.</summary>
    public const float MaskAlpha = 0.00001f;

    public SkewImage? img, img2;
    public RectTransform? leftTop, leftBottom, rightTop, rightBottom, leftTop2, leftBottom2, rightTop2, rightBottom2;
    public Image? mask;
    public Button? enterButton;
    public float xSpeed = 4;

    public readonly Vector2[] pos = new Vector2[3];
    public readonly List<ScrewPackage> imageList = new();
    public int idx, idx2;
    public bool isSlide, isSecondLoad;
    public bool anim, needChange, needChange2;
    public float showTime, updateTime, curDis, animRate;
    public Vector2 target, target2, tmp, tmp2, tmpScrew, tmpScrew2;
    public readonly MissionWait wait = new();
    public float maskTime = -1;
    /// <summary>While set the slide timer pauses: a popup or a full panel covers the home, so nothing slides unseen.</summary>
    public bool isCovered;
    public bool isInitSuccess;

    // The sprite of each texture shown, made once, so a swap does not build a new one each time.
    readonly Dictionary<Texture2D, Sprite> sprites = new();

    protected override void Awake() => enterButton?.onClick.AddListener(ToTaskList);

    protected override void Start()
    {
        if (img is null || img2 is null) return;
        if (mask != null) mask.alphaHitTestMinimumThreshold = MaskAlpha;
        pos[1] = img.rectTransform.anchoredPosition;
        pos[2] = img2.rectTransform.anchoredPosition;
        pos[0] = 2 * pos[1] - pos[2];
        anim = false;
        needChange = false;
        needChange2 = true;
        showTime = 0;
        isSlide = false;
        isSecondLoad = false;
        target = pos[0];
        target2 = pos[1];
        FrontShape(img);
        BackShape(img2);
        idx = -1;
        idx2 = 0;
        RefreshList();
        if (imageList.Count > 1) ShowSecond();
        isInitSuccess = true;
    }

    void FrontShape(SkewImage panel) => Shape(panel, leftTop, leftBottom, rightTop, rightBottom);
    void BackShape(SkewImage panel) => Shape(panel, leftTop2, leftBottom2, rightTop2, rightBottom2);

    static void Shape(SkewImage panel, RectTransform? lt, RectTransform? lb, RectTransform? rt, RectTransform? rb)
    {
        panel.OffsetLeftTop = Corner(lt);
        panel.OffsetLeftButtom = Corner(lb);
        panel.OffsetRightTop = Corner(rt);
        panel.OffsetRightButtom = Corner(rb);
    }

    static Vector2 Corner(RectTransform? anchor) => anchor != null ? new Vector2(anchor.localPosition.X, anchor.localPosition.Y) : Vector2.Zero;

    void ShowSecond()
    {
        Show(img2!, idx2);
        // The front panel is not left blank until the first slide: it shows the entry after the back one's.
        if (img!.sprite is null) Show(img, idx2 + 1);
        isSecondLoad = true;
    }

    /// <summary>Takes the kept pictures again: three are put in mission order first; fewer than two change nothing.</summary>
    public void RefreshList()
    {
        var kept = RemoteTextureManager.Instance?.SlideTexture();
        if (kept is null)
        {
            isSlide = false;
            return;
        }
        MissionSlideOrder.Entries(kept, kept.Count == 3 ? MissionSlideOrder.Missions(PlayerData.Instance) : [], imageList);
        isSlide = true;
        if (!isSecondLoad && img2 != null) ShowSecond();
    }

    /// <summary>Shows an entry on a panel, the index taken on the list's current length.</summary>
    void Show(SkewImage panel, int entry)
    {
        if (imageList.Count == 0) return;
        var tex = imageList[((entry % imageList.Count) + imageList.Count) % imageList.Count].texture;
        if (tex is null) return;
        if (!sprites.TryGetValue(tex, out var sprite))
        {
            if (sprites.Count > 16) sprites.Clear();
            sprites[tex] = sprite = Sprite.Create(tex);
        }
        panel.sprite = sprite;
        panel.color = Color.white;
    }

    protected override void Update()
    {
        if (!isInitSuccess) return;
        float dt = Time.deltaTime;
        isCovered = Covered();
        updateTime += dt;
        if (updateTime >= RefreshSeconds && !anim)
        {
            updateTime = 0;
            RefreshList();
        }
        if (isSlide && !isCovered && !anim)
        {
            showTime += dt;
            if (showTime >= ShowSeconds) BeginSlide();
        }
        if (anim) StepSlide();
        if (wait.Tick(dt, WorksCell.LOAD_MISSION_TIME)) Enter();
        if (maskTime > 0)
        {
            maskTime -= dt;
            if (maskTime <= 0)
            {
                maskTime = -1;
                if (enterButton) enterButton!.interactable = true;
            }
        }
    }

    /// <summary>A popup, the common popup or a full panel over the home.</summary>
    static bool Covered()
    {
        if (CommonPopupMgr.Instance?.popupGo is { activeInHierarchy: true }) return true;
        return MainUI.Instance is { } ui && (ui.popUpShadow is { gameObject.activeSelf: true } || !ui.IsNullFullPanel());
    }

    void BeginSlide()
    {
        anim = true;
        showTime = 0;
        curDis = -MathF.PI / 2;
        tmp = img!.rectTransform.anchoredPosition;
        tmp2 = img2!.rectTransform.anchoredPosition;
        var coming = needChange ? img : img2;
        tmpScrew = coming.OffsetLeftTop;
        tmpScrew2 = coming.OffsetLeftButtom;
    }

    void StepSlide()
    {
        // A fixed step a frame, as the slide was tuned at 30 frames a second.
        curDis += xSpeed * FrameStep;
        animRate = curDis >= MathF.PI / 2 ? 1 : (MathF.Sin(curDis) + 1) / 2;
        img!.rectTransform.anchoredPosition = tmp + (target - tmp) * animRate;
        img2!.rectTransform.anchoredPosition = tmp2 + (target2 - tmp2) * animRate;
        var coming = needChange ? img : img2;
        coming.OffsetLeftTop = tmpScrew + (Corner(leftTop) - tmpScrew) * animRate;
        coming.OffsetLeftButtom = tmpScrew2 + (Corner(leftBottom) - tmpScrew2) * animRate;
        var destination = needChange ? target : target2;
        // Ends at its destination, or once the phase passed its top, whatever the distance left.
        if (Vector2.Distance(coming.rectTransform.anchoredPosition, destination) >= 1 && curDis < MathF.PI / 2) return;
        anim = false;
        if (needChange2) Swap(leaving: img, arrived: img2, ref idx, idx2, frontIsImg: false);
        else Swap(leaving: img2, arrived: img, ref idx2, idx, frontIsImg: true);
    }

    void Swap(SkewImage leaving, SkewImage arrived, ref int leavingEntry, int arrivedEntry, bool frontIsImg)
    {
        arrived.rectTransform.anchoredPosition = frontIsImg ? target : target2;
        leaving.rectTransform.anchoredPosition = pos[2];
        leaving.transform.SetAsFirstSibling();
        arrived.transform.SetAsLastSibling();
        leavingEntry = imageList.Count == 0 ? 0 : (arrivedEntry + 1) % imageList.Count;
        Show(leaving, leavingEntry);
        BackShape(leaving);
        FrontShape(arrived);
        needChange = !frontIsImg;
        needChange2 = frontIsImg;
        target = frontIsImg ? pos[0] : pos[1];
        target2 = frontIsImg ? pos[1] : pos[0];
    }

    /// <summary>The tap area: shade, button off, loading mark, and today's missions are asked to get ready.</summary>
    public void ToTaskList()
    {
        var ui = MainUI.Instance;
        ui?.shadeGo?.SetActive(true);
        if (enterButton) enterButton!.interactable = false;
        MusicTool.Instance?.PlaySound();
        ui?.loadingGo?.SetActive(true);
        wait.Start();
        var panel = ui?.GetFullPanel<MissionPanelMgr>();
        if (panel is null)
        {
            Debug.LogWarning("slideshow: no mission panel to open");
            return;
        }
        panel.Init(Ready);
    }

    void Ready()
    {
        if (wait.Ready()) Enter();
    }

    void Enter()
    {
        var ui = MainUI.Instance;
        ui?.ShowFullPanel<MissionPanelMgr>(true, true);
        GlobalTools.DebugLog("slideshow: mission panel shown", 1);
        DataCache.Instance.LoadWorkList(PlayerData.Instance.UserId, _ => { }, 1, false);
        if (ScrewImageCtrl.instance is { } host)
        {
            host.lastPage = 0;
            host.SendTaskPoint(ScrewImageCtrl.FROM_SCREW);
        }
        else NetWork.Instance?.SendMsg("missionpage", ScrewImageCtrl.FROM_SCREW);
        maskTime = MaskSeconds;
        StartCoroutine(AfterEnter());
    }

    IEnumerator AfterEnter()
    {
        yield return new WaitForSecondsRealtime(ShadeSeconds);
        MissionLater.Absent("FeaturedActControl", "(the featured-activity entrance)");
        var ui = MainUI.Instance;
        ui?.shadeGo?.SetActive(false);
        ui?.loadingGo?.SetActive(false);
    }
}
