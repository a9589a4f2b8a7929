/*
 * Starts the home screen, ties it to the player's data and takes it down again. Awake claims the
 * shared Instance and binds the buttons; Start runs Init and then attaches the change events;
 * OnDisable and OnDestroy undo this. Init first corrects the guide text, fills the displays, then
 * either opens the first tutorial room or resumes a later tutorial step, and ends with the
 * activity entries and background requests. Tutorial progress is read as single characters of
 * PlayerData's guide texts, where '2' marks a finished step, so the order in which Init changes
 * and reads them matters.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The home screen: the currencies and level, every feature's entry button, the red dots, the
/// left column of activity icons and the tutorial hands. Lives as long as the main scene.
/// </summary>
public sealed partial class FirstUIMgr : MonoBehaviour, INetHome, IHomeLimitOffer
{
    /// <summary>
    /// PlayerPrefs keys: values already stored on a device are found only under these exact texts.
    /// </summary>
    public const string CleanDataTimeKey = "CleanDataTime", PanelStateKey = "panelstate", CurFallCountKey = "curfallcount";
    public const int HomeReachedReport = 102;

    public static FirstUIMgr? Instance { get; private set; }

    /// <summary>
    /// Starts true so that nothing is offered before CheckinRedEvent has asked PlayerData about
    /// today.
    /// </summary>
    public bool isCheckPopup = true;
    public bool isActViewOpen;
    public GameObject? guideObj;
    public FirstUIIconChange? iconChange;
    public GameObject? communityIcon;

    public bool IsLimitOpen { get; set; }

    /// <summary>
    /// Static, so it outlasts a home object: a screen logged once stays quiet when the home is
    /// built again.
    /// </summary>
    static readonly HashSet<string> s_loggedAbsent = new();

    static PlayerData P => PlayerData.Instance;

    protected override void Awake()
    {
        // The first home wins, and a second copy leaves NetWork.Home alone. The operator tests the
        // plain reference, so a destroyed home left here would keep the next one out; OnDestroy
        // therefore clears it.
        Instance ??= this;
        if (Instance == this) NetWork.Home = this;
        BindButtons();
    }

    // After every object of the scene is awake: the guide and the common popup that the start-up calls.
    // The change events are taken only after Init, so its own writes do not echo through them.
    protected override void Start()
    {
        Init();
        Subscribe(true);
    }

    protected override void OnDisable()
    {
        // The photo widget is the key its download was queued under, so it is also what cancels
        // it.
        if (photo != null) RemoteTextureManager.Instance?.CancelTask(photo);
        EndThemeWait();
    }

    protected override void OnDestroy()
    {
        photoUpload?.Cancel();
        // PlayerData would otherwise keep references to this object and call handlers on a
        // destroyed home.
        Subscribe(false);
        // A second copy stops here, so it cannot clear what the first one registered.
        if (Instance != this) return;
        Instance = null;
        if (ReferenceEquals(NetWork.Home, this)) NetWork.Home = null;
    }

    /// <summary>
    /// The two lists have to mirror each other: a handler added above but not removed below stays
    /// attached after the home is gone. MsgRedEvent and CardRedEvent each serve two events, so they
    /// appear twice. Removing a handler that was never added does nothing, which covers a home
    /// destroyed before Start.
    /// </summary>
    void Subscribe(bool on)
    {
        var p = P;
        if (on)
        {
            p.OnUserPhotoChange += UserPhotoEvent; p.OnUserNameChange += UserNameEvent; p.OnUserFrameChange += UserFrameEvent;
            p.OnExpChange += LvAndExpEvent; p.OnMailCountChange += MailRedEvent; p.OnCollectionRedChange += CollectionRedEvent;
            p.OnFlowerRedChange += FlowerRedEvent; p.OnFlowerFragmentChange += FlowerFragmentEvent; p.OnAvatarRedChange += AvatarRedEvent;
            p.OnCheckinCountChange += CheckinRedEvent; p.OnStarChange += StarChangeEvent; p.OnHeartChange += HeartChangeEvent;
            p.OnGoldChange += GoldChangeEvent; p.OnDiamondChange += DiamondChangeEvent; p.OnCashChange += CashChangeEvent;
            p.OnMedalChange += MedalChangeEvent; p.OnTaskCountChange += MissionRedEvent; p.OnMsgTimeChange += MsgRedEvent;
            p.OnNewsChange += MsgRedEvent; p.OnCardChange += CardRedEvent; p.OnAdRedChange += CardRedEvent; p.OnPassRedChange += RefreshPassRed;
        }
        else
        {
            p.OnUserPhotoChange -= UserPhotoEvent; p.OnUserNameChange -= UserNameEvent; p.OnUserFrameChange -= UserFrameEvent;
            p.OnExpChange -= LvAndExpEvent; p.OnMailCountChange -= MailRedEvent; p.OnCollectionRedChange -= CollectionRedEvent;
            p.OnFlowerRedChange -= FlowerRedEvent; p.OnFlowerFragmentChange -= FlowerFragmentEvent; p.OnAvatarRedChange -= AvatarRedEvent;
            p.OnCheckinCountChange -= CheckinRedEvent; p.OnStarChange -= StarChangeEvent; p.OnHeartChange -= HeartChangeEvent;
            p.OnGoldChange -= GoldChangeEvent; p.OnDiamondChange -= DiamondChangeEvent; p.OnCashChange -= CashChangeEvent;
            p.OnMedalChange -= MedalChangeEvent; p.OnTaskCountChange -= MissionRedEvent; p.OnMsgTimeChange -= MsgRedEvent;
            p.OnNewsChange -= MsgRedEvent; p.OnCardChange -= CardRedEvent; p.OnAdRedChange -= CardRedEvent; p.OnPassRedChange -= RefreshPassRed;
        }
    }

    void Init()
    {
        var p = P;
        NetWork.Instance?.SendError(HomeReachedReport, string.Format(CultureInfo.InvariantCulture, "{0}:{1}", p.UserId, p.FbId), 0);
        // Comes before the guide digits are read, so a finished mission whose digit was not yet
        // set does not start its tutorial again.
        GuideRevise();
        // No change event is attached yet, so these calls supply the first values.
        UserPhotoEvent(); UserNameEvent(); UserFrameEvent(); LvAndExpEvent(); StarChangeEvent(); HeartChangeEvent();
        GoldChangeEvent(); DiamondChangeEvent(); MedalChangeEvent(); MailRedEvent(); ThemeRedEvent(); ActMissionRedEvent();
        // CheckinRedEvent also sets isCheckPopup, which InitNewGuideDaily reads further down.
        CheckinRedEvent(); MissionRedEvent(); MsgRedEvent(); LimitRedEvent(); GiftRedEvent(); CardRedEvent();
        foreach (var particle in rewardParticles) particle?.Stop(true);
        FreshGuideHand(false);
        // Only an exact '0' starts the first room; an empty text goes to TutorialBranches.
        if (Digit(p.guideDate1, 0) == '0') FirstRun();
        else TutorialBranches();
        RecordCleanTime();
        RefreshNotice();
        // Switched off ahead of the set-up below, so one of these entries shows only if later code
        // turns it on.
        foreach (var go in new[] { btnGift, btnAvtivity, btnLimit, btnActMission }) go?.SetActive(false);
        InitSpecialID();
        InitLimitID();
        InitThemeID();
        RefreshActivity();
        InitNewGuide();
        InitNewGuideDaily();
        ActViewOpen();
        // Whatever the reply holds, its callback calls MainUI.BackMainScene, so this request also
        // finishes the start-up and not just the vote picture.
        VoteWorksSend();
        LoadMissionBack();
        communityIcon?.SetActive(p.communityIsOpen != 0);
        // Also writes the cash count, which the calls above leave out.
        ChangeCashLabelShow(false);
        ChangeFallCount();
    }

    /// <summary>
    /// Paths are relative to this object. A path without an object, or an object without a Button,
    /// is passed over silently, so renaming a scene node leaves its button without an action and
    /// without a log line.
    /// </summary>
    void BindButtons()
    {
        (string path, Action handler)[] bindings =
        [
            ("TopBar/Star", OpenStar), ("TopBar/Diamond", OpenRecharge), ("TopBar/Heart", OpenRechargeOnPower),
            ("TopBar/Medal", OpenRechargeOnMedal), ("TopBar/Photo", OpenUserCenter), ("Left2/Cash2", OpenRechargeOnCash),
            ("Left2/Heart2", OpenRechargeOnPower), ("Left2/Gold2", OpenRecharge), ("Left2/Diamond2", OpenRecharge), ("Left2/Medal2", OpenRechargeOnMedal),
            ("LeftPanel/BtnPass", OnClickOpenPass), ("LeftPanel/BtnMail", OpenMail), ("LeftPanel/BtnMission/Button", OpenMission),
            ("LeftPanel/BtnGift", OpenGift), ("LeftPanel/BtnLimit", OpenLimit), ("LeftPanel/BtnNotice", OpenNotice),
            ("LeftPanel/BtnActTheme", OpenActivity), ("LeftPanel/BtnActMission", OpenActMission),
            ("RightPanel/Design", OpenDesign), ("RightPanel/BtnVote", OpenComment), ("RightPanel/News", OpenNews),
            ("RightPanel/BtnShop", OpenShop), ("RightPanel/BtnFriends", OpenFriends), ("RightPanel/Story", OpenStory),
            ("RightPanel/BtnCommunity", () => Unbuilt("CommunityPanelMgr")),
        ];
        // Each pass has its own handler variable, so every listener keeps the action of its own
        // row.
        foreach (var (path, handler) in bindings)
            transform.Find(path)?.GetComponent<Button>()?.onClick.AddListener(() => handler());
    }

    /// <summary>Character <paramref name="i"/> of a guide text, '\0' past its end.</summary>
    public static char Digit(string text, int i) => i < text.Length ? text[i] : '\0';

    /// <summary>Sets the guide digits that finished tutorial missions imply; reports the string when one changed.</summary>
    public static bool GuideRevise()
    {
        var p = P;
        var g = p.guideDate1.ToCharArray();
        // Either mission is enough.
        bool Done(int a, int b) => p.MissionFinish(a) != 0 || p.MissionFinish(b) != 0;
        bool changed = false;
        // A digit past the end or already '2' does not count as a change, so a text that is up to
        // date is not saved again.
        void Set(int i) { if (i < g.Length && g[i] != '2') { g[i] = '2'; changed = true; } }
        // The works count selects the step to check. With works at 2 and mission 10000 finished,
        // characters 2 and 12 become '2'; if the text is shorter than 13 characters, only
        // character 2 does.
        switch (p.works)
        {
            case 1 when Done(10001, 19995): Set(0); break;
            case 2 when Done(10000, 19996): Set(2); Set(12); break;
            case 3 when Done(19999, 10007): Set(11); break;
        }
        if (!changed) return false;
        p.ConnetGuideData(new string(g), 1);
        p.SaveGuide();
        return true;
    }

    void FirstRun()
    {
        var p = P;
        if (guideObj != null)
        {
            var shape = RateAdaptation.Instance;
            // Rate 1 scales by width, another nonzero rate by height, and 0 or no RateAdaptation
            // keeps the size. Rate 1 at a width of 2400 gives 2400 / 1920 = 1.25.
            float f = shape?.Rate switch
            {
                1 => shape.GameWidth / 1920f,
                0 or null => 1f,
                _ => shape.GameHeight / 1080f,
            };
            guideObj.transform.localScale = new Vector3(f, f, 1);
        }
        int missionId = p.ConductType != 0 ? 19995 : 10001;
        string scene = p.ConductType != 0 ? "r01-2471" : "r10-0081";
        // ConductType decides the panel as well as the mission and scene above; the three have to
        // match.
        ShopViewCore? room = p.ConductType != 0 ? MainUI.Instance?.ShowFullPanel<ShopViewFullMgr>(false) : MainUI.Instance?.ShowFullPanel<ShopViewMgr>(false);
        // The panel is already open when the rows are looked up, so a missing row has to close it
        // again. The flow still goes through DesignLoaded, or the guide would not start.
        if (room is null || MissionMeta.Get(missionId) is not { } mission || TypeIconMeta.GetFirstScene(scene) is not { } row)
        {
            if (room != null) MainUI.Instance?.HideFullPanel(room.gameObject, room.GetType(), false);
            LogAbsent(p.ConductType != 0 ? "ShopViewFullMgr" : "ShopViewMgr", $"mission {missionId}, room {scene}");
            DesignLoaded(false);
            return;
        }
        room.Init(mission, row, DesignLoaded, null, null);
    }

    /// <summary>
    /// Reached on success and on failure alike: the guide starts either way, and a failure adds the
    /// popup.
    /// </summary>
    void DesignLoaded(bool finish)
    {
        StartCoroutine(DelayGuide());
        GuideMgr.Instance?.SendPoint(1);
        if (!finish) CommonPopupMgr.Instance?.ShowPopup(13036, 13037, 12001);
    }

    IEnumerator DelayGuide()
    {
        yield return new WaitForSeconds(0.1f);
        guideObj?.SetActive(false);
        if (P.ConductType == 0) GuideMgr.Instance?.InitFullScreenType(1, false, [20012, 20022], true, true, 0, null);
        else GuideMgr.Instance?.InitFullScreenType(1, false, [20220], true, true, 0, () =>
        {
            GuideMgr.Instance?.InitBubbleSize();
            GuideMgr.Instance?.InitSpace(18);
            GuideMgr.Instance?.SendPoint(2);
        });
        // Runs as soon as the guide call returns, without waiting for the callback passed to it.
        DropGuideObj();
    }

    /// <summary>
    /// Resumes at most one unfinished step. The tests ask for "not '2'", so a text too short for
    /// the position counts as unfinished. For works 1, ConductType 0 and the text "200", character
    /// 1 is open and so is character 2, which leads to InitSpace(2).
    /// </summary>
    void TutorialBranches()
    {
        var p = P;
        string g = p.guideDate1;
        int works = p.works;
        if (Digit(g, 1) != '2' && works == 1)
        {
            if (p.ConductType == 0 && Digit(g, 2) != '2') GuideMgr.Instance?.InitSpace(2);
            else if (p.ConductType == 1)
            {
                // The guide does not wait for this list: no continuation is passed and the next
                // steps follow at once.
                LoadOwnWorks(null);
                GuideMgr.Instance?.SendPoint(12);
                InRoomGuide();
            }
        }
        else if (Digit(g, 2) != '2')
        {
            LoadOwnWorks(null);
            InRoomGuide();
        }
        else if (p.ConductType == 1 && Digit(g, 11) != '2' && works == 2)
        {
            LoadOwnWorks(null);
            InRoomGuide();
        }
        DropGuideObj();
    }

    static void InRoomGuide()
    {
        GuideMgr.Instance?.InitSpace(4);
        GuideMgr.Instance?.ForInRoom();
    }

    void DropGuideObj()
    {
        if (guideObj == null) return;
        Destroy(guideObj);
        // Cleared so that a later call finds nothing left to destroy.
        guideObj = null;
    }

    /// <summary>Asks the caches for the player's own works (type 1) and continues with the list.</summary>
    public static void LoadOwnWorks(Action<List<Feed1Bean>>? then)
    {
        DataCache.Instance.LoadWorkList(P.UserId, list => then?.Invoke(list), 1, false);
    }

    static void RecordCleanTime()
    {
        // Only the first run on a device writes the time; later runs keep it.
        if (PlayerPrefs.HasKey(CleanDataTimeKey)) return;
        PlayerPrefs.SetString(CleanDataTimeKey, NetWork.Timestamp.ToString(CultureInfo.InvariantCulture));
    }

    void InitNewGuide()
    {
        var p = P;
        // The two texts treat a missing character differently: a short guideDate1 still passes, a
        // short newGuide does not.
        if (p.ConductType == 1 && Digit(p.guideDate1, 34) != '2' && p.works == 3 && Digit(p.newGuide, 1) == '0')
            GuideMgr.Instance?.MailModel();
    }

    void InitNewGuideDaily()
    {
        var p = P;
        // Needs more than two works and a sign-in that is not due, so the daily guide does not
        // meet the calendar.
        if (p.ConductType == 1 && isCheckPopup && Digit(p.guideDate1, 4) != '2' && p.works > 2)
            GuideMgr.Instance?.DailyModel();
    }

    static void ChangeFallCount()
    {
        // Counts only while the picture manager reports isLow; otherwise both stored values stay
        // untouched.
        if (RemoteTextureManager.Instance is not { isLow: true }) return;
        int state = PlayerPrefs.GetInt(PanelStateKey, 0), fall = PlayerPrefs.GetInt(CurFallCountKey, 0);
        // A stored state of 1 raises the count and another lowers it, not below 0: 2 becomes 3 or
        // 1, and 0 stays 0. The state is then reset, so it has to be set again before the next
        // start to count again.
        PlayerPrefs.SetInt(CurFallCountKey, state == 1 ? fall + 1 : Math.Max(0, fall - 1));
        PlayerPrefs.SetInt(PanelStateKey, 0);
    }

    /// <summary>Waits in real time, then calls back.</summary>
    public void Wait(float second, Action callback) => StartCoroutine(WaitRoutine(second, callback));

    static IEnumerator WaitRoutine(float second, Action callback)
    {
        // Real time, so a changed time scale neither stretches nor stops the wait.
        yield return new WaitForSecondsRealtime(second);
        callback();
    }

    public const int UnbuiltTextId = 11957;

    /// <summary>An entry whose screen is not in this build: the log line, and a toast so the tap is answered.</summary>
    public static void Unbuilt(string screen, string detail = "")
    {
        // The log line comes once per screen, the toast on each tap.
        LogAbsent(screen, detail);
        GuideMgr.Instance?.LightHint(UnbuiltTextId);
    }

    /// <summary>A screen of a subsystem not built yet: one log line per screen, nothing opens.</summary>
    public static void LogAbsent(string screen, string detail = "")
    {
        // Add returns false for a known name, so only the first call's detail reaches the log.
        // TrimEnd drops the blank left by an empty detail.
        if (s_loggedAbsent.Add(screen)) GlobalTools.DebugLog($"home: {screen} is not part of this build yet {detail}".TrimEnd(), 1);
    }
}
