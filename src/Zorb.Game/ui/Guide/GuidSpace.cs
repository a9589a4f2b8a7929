namespace Zorb.Game;

/// <summary>
/// The hotspot of a guide space: a press and release inside it forwards the click to one real
/// control of the game (chosen by <see cref="number"/>), hides the space and starts the next one.
/// </summary>
public sealed class GuidSpace : MonoBehaviour
{
    /// <summary>The hotspot rectangle.</summary>
    public RectTransform? trans;
    /// <summary>The space to show next: 98 runs the avatar reward, 99 closes the needs popup, -1 none.</summary>
    public int index = -1;
    /// <summary>Any press and release counts as inside.</summary>
    public bool canSkip;
    public bool autoHide = true;
    /// <summary>Which real control receives the click.</summary>
    public int number;
    /// <summary>Real seconds before the next space.</summary>
    public float wait;
    /// <summary>Pixels per layout unit.</summary>
    public float screenScale = 1;
    public float NormRatio = 0.5625f;
    /// <summary>The last press began inside.</summary>
    public bool click;
    public Button? onClickBtn;

    public const int AvatarRewardIndex = 98, NeedsPopupIndex = 99;

    // The frame the control last took a click itself: a press and release that reach the engine in
    // one frame click it before this hotspot sees them, and it must not be clicked twice.
    int controlClickedFrame = -1;
    Button? watched;

    /// <summary>
    /// The space's hole has no control on screen to hold (its screen still sliding in, or parked
    /// aside): the space is not drawn, takes no pointer and counts no press until it has one, so a
    /// step never covers a screen where nothing can be pressed.
    /// </summary>
    public bool Waiting { get; private set; }
    CanvasGroup? group;
    OutMask[]? masks;

    protected override void Awake() => RateAdaptation.Resized += Rescale;

    protected override void Start() => Rescale();

    void Rescale() => screenScale = ScreenScale(Screen.width, Screen.height, NormRatio);

    // Found before any press, so a click that reaches the control first is seen.
    protected override void OnEnable()
    {
        Control();
        // Hidden from its first frame until its hole has found its control.
        HoleReady();
    }

    /// <summary>Pixels per layout unit: by width on screens at least as tall as the reference ratio, else by height.</summary>
    public static float ScreenScale(int width, int height, float normRatio = 0.5625f) =>
        (float)height / width >= normRatio ? width / 1920f : height / 1080f;

    /// <summary>Whether a screen point lies strictly inside the hotspot.</summary>
    public bool Inside(Vector2 point)
    {
        if (trans == null) return false;
        // The rectangle's middle, whatever its pivot.
        var centre = RectTransformUtility.WorldToScreenPoint(trans.TransformPoint(new Vector3(trans.rect.center, 0)));
        var half = screenScale * trans.rect.size / 2;
        return point.X > centre.X - half.X && point.X < centre.X + half.X
            && point.Y > centre.Y - half.Y && point.Y < centre.Y + half.Y;
    }

    /// <summary>Whether every hole of the space holds its control; shows or hides the space to match.</summary>
    public bool HoleReady()
    {
        masks ??= GetComponentsInChildren<OutMask>(true);
        bool ready = true;
        foreach (var m in masks)
            if (m != null && m.enabled && m.gameObject.activeSelf && !m.HoleReady()) ready = false;
        group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = ready ? 1 : 0;
        group.blocksRaycasts = ready;
        if (Waiting == ready)
        {
            Waiting = !ready;
            int n = GuideMgr.Instance?.spaceGuideList.IndexOf(gameObject) + 1 ?? 0;
            GlobalTools.DebugLog(ready ? $"guide: space {n} over its control" : $"guide: space {n} waits for its control", 1);
        }
        return ready;
    }

    protected override void Update()
    {
        if (!HoleReady())
        {
            click = false;
            return;
        }
        var pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            click = Inside(pointer) || canSkip;
            if (Control() is { } b) b.interactable = !click;
        }
        if (!Input.GetMouseButtonUp(0)) return;
        if ((canSkip || Inside(pointer)) && click) Forward();
        else if (Control() is { } b) b.interactable = true;
    }

    void Forward()
    {
        var guide = GuideMgr.Instance;
        if (guide != null) guide.playLogue = false;
        MusicTool.Instance?.PlaySound();
        if (Control() is { } b)
        {
            b.interactable = true;
            if (controlClickedFrame != Time.frameCount) b.onClick.Invoke();
        }
        click = false;
        if (autoHide) gameObject.SetActive(false);
        if (index == AvatarRewardIndex || index == NeedsPopupIndex || index == -1) FirstUIMgr.Instance?.FreshGuideHand(false);
        else guide?.InitSpace(index, wait);
        if (index == AvatarRewardIndex) guide?.InitAvatarReward();
        NextGuide();
    }

    /// <summary>The follow-ups of a forwarded click in the room tutorial.</summary>
    void NextGuide()
    {
        var p = PlayerData.Instance;
        if (p.ConductType == 0)
        {
            bool third = FirstUIMgr.Digit(p.guideDate1, 11) == '0';
            var room = MainUI.Instance?.GetFullPanel<ShopViewMgr>();
            if (third && FirstUIMgr.Digit(p.thirdGuide, 0) == '2' && FirstUIMgr.Digit(p.thirdGuide, 1) == '0')
            {
                room?.SelectSlot(207, true);
                RoomGuide.InitSpace(14);
                ShopViewScene.SetThirdGuide(1, '2');
                RoomGuide.SendPoint(26);
            }
            else if (third && FirstUIMgr.Digit(p.thirdGuide, 4) == '0' && FirstUIMgr.Digit(p.thirdGuide, 3) == '2')
                room?.GuideNeed1();
        }
        else if (p.ConductType == 1 && index == NeedsPopupIndex)
            MainUI.Instance?.ShowNeedPopup<PopupDesignNeedMgr>()?.GuideForHideWait();
    }

    /// <summary>The real control, looked up until found and then kept.</summary>
    public Button? Control()
    {
        if (onClickBtn == null) onClickBtn = FindControl(number, PlayerData.Instance);
        if (onClickBtn != null && !ReferenceEquals(watched, onClickBtn))
        {
            watched?.onClick.RemoveListener(OnControlClicked);
            watched = onClickBtn;
            watched.onClick.AddListener(OnControlClicked);
        }
        return onClickBtn;
    }

    void OnControlClicked() => controlClickedFrame = Time.frameCount;

    protected override void OnDestroy()
    {
        RateAdaptation.Resized -= Rescale;
        watched?.onClick.RemoveListener(OnControlClicked);
    }

    public const string CoreDesign = "CoreDesign(Clone)", CoreDesignFull = "CoreDesignFull(Clone)";

    /// <summary>Where the control of a number lies: the root it is searched under and its path there; null root is the scene's top.</summary>
    public static (Transform? root, string? path) ControlPath(int number, PlayerData p)
    {
        var ui = MainUI.Instance;
        var home = FirstUIMgr.Instance?.transform;
        string? room = p.ConductType switch { 0 => CoreDesign, 1 => CoreDesignFull, _ => null };
        string? works = p.works switch { 1 => "Works (1)", 2 => "Works (2)", _ => null };
        return number switch
        {
            1 => (home, "RightPanel/Story"),
            2 => (home, "RightPanel/Design"),
            3 => (ui?.fullPanelRoot, works is null ? null : $"GameLevel/Scroll View/Viewport/Content/ParentRt/GameLevelCell01(Clone)/{works}/photo"),
            4 => (ui?.fullPanelRoot, room is null ? null : room + "/Panel/ModelList/TopLabel/Search/SearchBtn1"),
            5 => (ui?.popupRoot, "FiltratePopup(Clone)/PanelBack/Bottom/NeedBtns/Btn1/Button"),
            6 => (ui?.fullPanelRoot, room is null ? null : room + "/Panel/ModelList/TopLabel/Search/SearchBtn2/Button (1)"),
            7 => (home, "LeftPanel/BtnMission/Button"),
            8 => (home, "RightPanel/News"),
            9 => (ui?.panelRoot, "StoryView(Clone)/Panel/MainPanel/StoryPanel/BottomList/StoryItem(Clone)/ItemBackImg/Button"),
            10 => (ui?.fullPanelRoot, CoreDesignFull + "/Panel/ModelList/NeedPanel/Need/Need1/Button"),
            11 => (ui?.fullPanelRoot, "GameLevel/Panel/BackBtn"),
            13 => (ui?.panelRoot, "UserCenter(Clone)/Panel/Panel/DesignBlog/Viewport/Content/InfoPanel/Setting"),
            15 => (null, GuideMgr.HouseRtPath),
            16 => (null, "MainCanvas/MainPanel/FullPanelRoot/AvatarPanel(Clone)/Panel/TypePanel/ClothTypeUI/TypeParent"),
            17 => (null, "MainCanvas/MainPanel/FullPanelRoot/AvatarPanel(Clone)/Panel/TypePanel/ClothTypeUI/Viewport/Content/Owned"),
            _ => (null, null),
        };
    }

    /// <summary>The real control of a number, or null when it names none or its screen is not open.</summary>
    public static Button? FindControl(int number, PlayerData p)
    {
        var (root, path) = ControlPath(number, p);
        if (path is null) return null;
        Transform? found = root is not null ? root.Find(path) : GameObject.Find(path)?.transform;
        if (found is null) return null;
        switch (number)
        {
            case 15:
                if (found.childCount <= 3 || found.GetChild(3).childCount == 0) return null;
                found = found.GetChild(3).GetChild(0);
                break;
            case 16:
                if (found.childCount <= 4) return null;
                found = found.GetChild(4);
                break;
            case 17:
                Transform? shown = null;
                for (int i = 0; i < found.childCount && shown is null; i++)
                    if (found.GetChild(i).gameObject.activeSelf) shown = found.GetChild(i);
                if (shown is null || shown.childCount == 0) return null;
                found = shown.GetChild(0);
                break;
        }
        return found.GetComponent<Button>();
    }
}
