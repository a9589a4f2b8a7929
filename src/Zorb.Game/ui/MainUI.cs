using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The screen manager of the main scene: finds or creates every screen from its template by the
/// class name it carries, and opens, stacks and closes full panels, stacked panels, popups and
/// overlays, with the input shade over every transition and the loading indicator.
/// </summary>
public sealed partial class MainUI : MonoBehaviour, INetScreens, IAwardsScreens
{
    static MainUI() => Engine.RegisterReset(() =>
    {
        Instance = null;
        loadFlag = true;
    });

    /// <summary>The manager of the running main scene.</summary>
    public static MainUI? Instance { get; private set; }

    public Transform? popupRoot;
    public Transform? animRoot;
    public Transform? animTopRoot;
    public Transform? panelRoot;
    public Transform? fullPanelRoot;
    /// <summary>The mission list, a full panel placed in the scene.</summary>
    public GameObject? choosePanelGo;
    /// <summary>The home screen's object; moved aside while a full panel covers it.</summary>
    public RectTransform? firstUI;
    /// <summary>The FAQ popup placed in the scene.</summary>
    public GameObject? faqPanel;
    public GameObject? loadingGo;
    /// <summary>A transparent full-screen object that swallows touches during transitions and requests.</summary>
    public GameObject? shadeGo;
    /// <summary>The white shadow behind stacked panels.</summary>
    public Image? imgShadow;
    /// <summary>The dark shadow behind popups, a child of <see cref="popupRoot"/>.</summary>
    public Image? popUpShadow;
    /// <summary>The entry of the developer panel.</summary>
    public GameObject? debugGo;
    /// <summary>The home screen's side bars, played together (part1 off screen, part2 back).</summary>
    public Animator? animTop;
    public Animator? animLeft;
    public Animator? animLeft2;
    public Animator? animRight;
    /// <summary>The avatar hint toast.</summary>
    public GameObject? avatarHintGo;

    public bool IsFirstCenter = true;
    public bool isShowShade = true;

    /// <summary>Overlays: class names and template paths, index for index.</summary>
    public readonly string[] animpanelClass = ["SubmitAnim", "PassUpgradePopup", "UpLvAnim", "GainExpAnim"];
    public readonly string[] animpanelPath = ["GameLevel/AnimSubmit", "Pass/PassUpgradePopup", "GameLevel/AnimUpLv", "GameLevel/AnimGainExp"];

    /// <summary>Stacked panels.</summary>
    public readonly string[] panelClass =
    [
        "UserCenterMgr", "StorySelectMgr", "StoryReplayMgr", "ShopPanelMgr", "FriendSystemMgr", "AllRankingPanelScr",
        "LikePanelMgr", "SharePanelMgr", "FollowerPanelMgr", "SettingMgr", "WorksInfoMgr", "NewsPanelMgr",
        "CommentMgr", "Comment2Mgr", "AvatarDetailsPanel",
    ];
    public readonly string[] panelPath =
    [
        "UserCenter/UserCenter", "Story/StorySelectView/StoryView", "Story/StorySelectView/StoryReplay", "Shop/ShopView",
        "FriendSystem/FriendSystem", "News/AllRankingPanel", "News/LikePanel", "News/SharePanel", "UserCenter/FollowerPanel",
        "Setting/SettingPanel", "WorksInfo/WorksInfo", "News/NewsPanel", "News/CommentPanel", "News/Comment2Panel",
        "Avatar/AvatarDetailspanel",
    ];

    /// <summary>Full panels.</summary>
    public readonly string[] fullPanelClass = ["ShopViewMgr", "ShopViewFullMgr", "VoteMgr", "AvatarPanelMgr"];
    public readonly string[] fullPanelPath = ["CoreDesign/CoreDesign", "CoreDesign/CoreDesignFull", "Vote/VoteView", "Avatar/AvatarPanel"];

    /// <summary>Popups.</summary>
    public readonly string[] popupClass =
    [
        "TrackingMail", "QuestionMail", "SubmitEssayMgr", "ArticlePopupMgr", "PopupDesignNeedMgr", "PopupDesignInfoMgr",
        "PopupUnpurchasedMgr", "PopupShareMgr", "AwardsPopupMgr", "MailSystemMgr", "LevelPrizePanelMgr", "BuyItemPanelMgr",
        "PopupRenameMgr", "CheckInList", "NoticeMgr", "DailyTaskMgr", "RechargeMgr", "ReportContentMgr", "RechargeGiftBag",
        "PhotoPanelMgr", "ActivityMgr", "DesignReminderPopup", "EnoughDiamondsPopup", "EnoughPopup", "MailOfWeekly",
        "SystemMail", "MailScore", "MailScoreFull", "MailDesign", "MailDesignFull", "ActivitySpecialMgr", "ActivityLimitMgr",
        "ActivityThemeMgr", "FiltrateMgr", "ActivityCumulativeMgr", "PopupCreateCommunityMgr", "PopupSettingCommunityMgr",
        "ActivityFeaturedMgr", "PassUpgradeCardPopup", "PassPopupCheckPrizes", "PromptUpgradeCardPopup", "PassGetPointPopup",
        "PreviewPassPrizePopup", "PassSeasonPanel", "ChangeFramePopupMgr", "AvatarRechargeMgr", "AvatarAwardPopup",
        "AvatarNoticePopup", "AvatarBuyItemPopup", "AvatarUnpurchasedPopup", "AvatarExchangeMgr", "AvatarActivityMgr",
    ];
    public readonly string[] popupPath =
    [
        "Mail/TrackingMail", "Mail/QuestionMail", "Submit/SubmitPopup", "Submit/ArticlePopup", "CoreDesign/DesignNeedPopup",
        "CoreDesign/DesignInfoPopup", "CoreDesign/UnpurchasedPopup", "CoreDesign/SharePopup", "Other/AwardsPopup",
        "Mail/MailPanel", "LevelPrize/LevelPrizePanel", "Shop/BuyItemPanel", "UserCenter/RenamePopup", "CheckIn/CheckInPanel",
        "Notice/NoticePanel", "DailyTask/DailyTaskPopup", "Recharge/RechargePopup", "UserCenter/ReportPopup",
        "GiftBag/GiftBagPopup", "News/PhotoPanel", "Activity/ActivityPopup", "CoreDesign/DesignReminderPopup",
        "Enough/EnoughDiamondsPopup", "Enough/EnoughPopup", "Mail/WeekMail", "Mail/SystemMail", "Mail/Score", "Mail/ScoreFull",
        "Mail/DesignItem", "Mail/DesignItemFull", "Activity/ActivitySpecialPopup", "Activity/ActivityLimitPopup",
        "Activity/ActivityThemePopup", "Filtrate/FiltratePopup", "Activity/ActivityCumulativePopup",
        "Community/CreateCommunityPopup", "Community/SettingCommunityPopup", "Activity/AcivityFeaurdPopup",
        "Pass/PassUpgradeCardPopup", "Pass/PopupCheckPrizes", "Pass/PromptUpgradeCardPopup", "Pass/PassGetPointPopup",
        "Pass/PreviewPassPrizePopup", "Pass/PassSeasonPanel", "UserCenter/ChangeFramePopup", "Avatar/AvatarRechargePopup",
        "Avatar/AvatarAwardPopup", "Avatar/AvatarNoticePopup", "Avatar/AvatarBuyItemPopup", "Avatar/AvatarUnPurchasedPopup",
        "Avatar/AvatarExchangePopup", "Avatar/AvatarActivityPopup",
    ];

    /// <summary>The panels that show the player's 3D avatar.</summary>
    public readonly string[] typeList = ["NewsPanelMgr", "UserCenterMgr", "AvatarDetailsPanel"];

    /// <summary>The drag threshold in pixels is the screen's dots per inch over this, rounded up.</summary>
    public const float DragThresholdDpiDivisor = 42f;

    public int ActCurrendID;
    public bool isOrder;
    public string orderId = "";
    public int type;
    public int goodsId;
    public string? PassUpgrade { get; set; }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Instance = this;
            NetWork.Screens = this;
            AwardsPopupMgr.Screens = this;
        }
        loadNum = 0;
        debugGo?.SetActive(DebugKey.IsSet);
    }

    protected override void Start()
    {
        EventSystem.current.pixelDragThreshold = (int)MathF.Ceiling(EngineServices.Device.Dpi / DragThresholdDpiDivisor);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (ReferenceEquals(NetWork.Screens, this)) NetWork.Screens = null;
        if (ReferenceEquals(AwardsPopupMgr.Screens, this)) AwardsPopupMgr.Screens = null;
    }

    AwardsPopupMgr? IAwardsScreens.ShowAwardsPopup() => ShowPopup<AwardsPopupMgr>(true);

    void IAwardsScreens.HidePopup(GameObject popup, Action? callback) => HidePopup(popup, callback, true, true);

    // The running season is the home screen's to tell; without one the pass calendar's own
    // lookup stands in: the first season that has started and whose exchange shop is still open.
    int IAwardsScreens.SeasonId => FirstUIMgr.Instance?.SeasonId ?? RunningPassSeason();

    /// <summary>The first pass season in table order that has started and still has its exchange open; 0 when none.</summary>
    public static int RunningPassSeason()
    {
        foreach (var season in ActivityPassMeta.GetAll())
            if (season.IsPassStart() && season.IsPassExchange()) return season.ActivityID;
        return 0;
    }

    // ---- find or create ----

    /// <summary>Creates a screen of class T as the last child of its kind's root, from the template its registry names.</summary>
    public T? CreateFromResources<T>(int classType) where T : Component
    {
        var (root, classes, paths) = Kind(classType);
        string name = typeof(T).Name;
        int i = Array.IndexOf(classes, name);
        string path = "Prefab/" + (i >= 0 ? paths[i] : "");
        var template = Resources.Load<GameObject>(path);
        if (template is null || root is null) return null;
        var go = Instantiate(template, root);
        var screen = go.GetComponent<T>();
        if (screen is null)
        {
            Debug.LogError($"screen template '{path}' has no {name} on its top object");
            Destroy(go);
        }
        return screen;
    }

    (Transform? root, string[] classes, string[] paths) Kind(int classType) => classType switch
    {
        0 => (fullPanelRoot, fullPanelClass, fullPanelPath),
        1 => (panelRoot, panelClass, panelPath),
        2 => (popupRoot, popupClass, popupPath),
        3 => (animRoot, animpanelClass, animpanelPath),
        _ => throw new ArgumentOutOfRangeException(nameof(classType), classType, "screen kinds are 0 to 3"),
    };

    static T? Find<T>(Transform? root) where T : class => root?.gameObject.GetComponentInChildren<T>(true);

    /// <summary>A full panel under the full-panel root, or null.</summary>
    public T? GetFullPanel<T>() where T : Component => Find<T>(fullPanelRoot);

    /// <summary>A stacked panel, created when absent; neither shown nor stacked.</summary>
    public T? GetPanel<T>() where T : Component => Find<T>(panelRoot) ?? CreateFromResources<T>(1);

    /// <summary>A popup, created behind every other popup when absent; not shown.</summary>
    public T? GetPopup<T>() where T : Component
    {
        var found = Find<T>(popupRoot);
        if (found != null) return found;
        var created = CreateFromResources<T>(2);
        created?.transform.SetAsFirstSibling();
        return created;
    }

    /// <summary>A popup under the popup root, or null.</summary>
    public T? GetPopupNull<T>() where T : Component => Find<T>(popupRoot);

    /// <summary>An overlay under the overlay root, created when absent, moved to the front.</summary>
    public T? ShowAnim<T>() where T : Component
    {
        var anim = Find<T>(animRoot) ?? CreateFromResources<T>(3);
        anim?.transform.SetAsLastSibling();
        return anim;
    }

    /// <summary>An overlay of the top overlay root (or the overlay root, where new ones are made), moved to the front.</summary>
    public T? ShowAnimTop<T>() where T : Component
    {
        // Created overlays live under the overlay root, so both roots are searched: a second call never duplicates one.
        var anim = Find<T>(animTopRoot) ?? Find<T>(animRoot);
        if (typeof(T).Name == "GainExpAnim" && RemoteTextureManager.Instance is { isLow: true })
        {
            Resources.UnloadUnusedAssets();
            GC.Collect();
        }
        anim ??= CreateFromResources<T>(3);
        anim?.transform.SetAsLastSibling();
        return anim;
    }

    /// <summary>The works level wall placed under the full-panel root, or null.</summary>
    public T? GetWall<T>() where T : Component => Find<T>(fullPanelRoot);

    /// <summary>A new share picture composer under the main canvas; its component of class T, or null.</summary>
    public T? GetShareImage<T>() where T : Component
    {
        var template = Resources.Load<GameObject>("Prefab/Share/Share");
        var canvas = GameObject.Find("MainCanvas");
        if (template is null || canvas is null) return null;
        return Instantiate(template, canvas.transform).GetComponent<T>();
    }

    /// <summary>Shows the avatar hint toast with a text id.</summary>
    public void AvatarLightHint(int txtIndex) => AvatarHintInit(txtIndex);

    // ---- shared pieces ----

    void Shade(bool on) => shadeGo?.SetActive(on);

    static int GameWidth => RateAdaptation.Instance?.GameWidth ?? RateAdaptation.ReferenceWidth;

    static bool IsLongScreen => RateAdaptation.Instance?.Rate == 1;

    /// <summary>A timeline on unscaled time, killed with the manager.</summary>
    Sequence Timeline(object? target = null) => Tween.Sequence().SetUpdate(true).SetTarget(target ?? this);

    /// <summary>Runs an action after a real-time delay, unless the manager is gone by then.</summary>
    void After(float seconds, Action action) => Timeline().AppendInterval(seconds).AppendCallback(action);

    static void SetX(RectTransform rt, float x) => rt.anchoredPosition = new Vector2(x, 0);

    static void SetScaleX(Transform t, float x) => t.localScale = t.localScale with { X = x };

    /// <summary>Plays the four side bars' clips: part 1 moves them off screen, part 2 brings them back.</summary>
    void PlayBars(int part)
    {
        animTop?.Play("Top_part" + part);
        animLeft?.Play("Left_part" + part);
        animLeft2?.Play("Left2_part" + part);
        animRight?.Play("Right2_part" + part);
    }

    /// <summary>Brings the home screen's side bars back; screens call it when they leave towards a full panel.</summary>
    public void showRightButton() => PlayBars(2);

    /// <summary>The checks once a screen has closed; until the home screen's checks exist it only lifts the shade.</summary>
    public void BackMainScene()
    {
        Shade(false);
        MainViewChecks();
    }
}
