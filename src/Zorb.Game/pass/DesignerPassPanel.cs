/*
 * Shows a season's prize track and claims its prizes. The hub, PassPanelMgr, owns the points,
 * clover and unlock state; Init copies the server's answer into it, and the level, pips and locks
 * are then derived from the hub, so it must be up to date before Refresh or RefreshCardLock is
 * called. Pictures arrive later through loader callbacks, which also pass them on to the hub.
 * SetTime draws the countdown and Update repeats it while it runs. A claim goes from ReceiveAll
 * through GetRewardSend to OnReceiveAll, which updates player and hub and then redraws.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The prize track, the hub's first tab: the pass level in digits, the points to the next level as
/// pips, the season's name and countdown, the pass cards, the claim of every reached level and the
/// level prize list.
/// </summary>
public sealed class DesignerPassPanel : MonoBehaviour
{
    /// <summary>
    /// MaxBuyLevel is inclusive: at level 80 points can still be bought, from 81 the button is grey
    /// and a tap gives the hint.
    /// </summary>
    public const int MaxBuyLevel = 80, HintTopLevel = 14052;
    public const long WeekMs = 604_800_000, DayMs = 86_400_000;
    public static readonly Color LastDay = new(0.9764706f, 0.37254903f, 0.38431373f, 1f);
    public const float EffectSeconds = 3f;
    public const string ClaimedLine = "pass: claimed levels";

    public RawImage? bgImg, freePassImg, payPassImg, buyCardImg, previewImg;
    public GameObject? pointOn, pointOff;
    public Image? tierOneImg, tierTwoImg, tierThreeImg, timeImg;
    public RawImage? maskImg;
    public Text? pointByMisTxt, passNameTxt, timeTxt, payPassDesTxt, getPointTxt;
    public Sprite[] tierNums = [];
    public Image[] pointImgList = [];
    public GameObject? timeTxtGo, lockPreviewGo, lockPayCardGo;
    public PassLvPrizeUI? LvPrizeUI;
    public RectTransform? canvasRect, maskRect;
    public Image? getPointImg;
    public Sprite? graySpr, normalSpr;
    public RectTransform? fx_PreviewParent, fx_PasscardParent;
    public Button? btnMission, btnBuyPoint, btnReceiveAll, btnUpgrade, btnPreview;
    public PassPanelMgr? passPanelMgr;
    public ActivityPassMeta? passMeta;
    public PassInfoBack? infoBack;
    /// <summary>
    /// Set by SetTime and true only while the clock runs. With a date shown or the season over it
    /// is false, and Update does nothing until SetTime is called again.
    /// </summary>
    public bool isRefreshTime;
    /// <summary>Claims are off from a tap to its reply.</summary>
    public bool isClaiming;

    /// <summary>
    /// The text's own colour, read in Wire before SetTime can turn it red, so that it can be put
    /// back; timeColourKept tells that it was read.
    /// </summary>
    Color timeColour = new(1, 1, 1, 1);
    bool timeColourKept, wired, fitted;
    /// <summary>
    /// The whole second last drawn, which Update compares with the present one.
    /// </summary>
    long shownSecond = long.MinValue;

    void Wire()
    {
        if (wired) return;
        wired = true;
        if (timeTxt != null) { timeColour = timeTxt.color; timeColourKept = true; }
        btnMission?.onClick.AddListener(GoToMissionPanel);
        btnBuyPoint?.onClick.AddListener(BuyPoint);
        btnReceiveAll?.onClick.AddListener(ReceiveAll);
        btnUpgrade?.onClick.AddListener(UpgradePassCard);
        btnPreview?.onClick.AddListener(PreviewReward);
    }

    protected override void Awake() => Wire();

    /// <summary>
    /// Needs a hub whose Season and PassInfoBack are set, as both are used without a check.
    /// </summary>
    public void Init(PassPanelMgr hub)
    {
        Wire();
        passPanelMgr = hub;
        passMeta = hub.Season;
        infoBack = hub.PassInfoBack;
        // The hub gets the reply's values first because Level and the pips read its points and
        // SetLocks reads its unlock flag. Later in the order, the hub would still give the old
        // ones.
        hub.SetPoint(infoBack.point);
        hub.SetClover(infoBack.clover);
        hub.SetUnLock(infoBack.unlock);
        PlayerData.Instance.InitPassLvPrize(infoBack.state1, infoBack.state2);
        var m = passMeta!;
        Write(pointByMisTxt, Format(11517, TextContentMeta.GetText(m.PointsAB)));
        Write(passNameTxt, Format(11604, TextContentMeta.GetText(m.PassName)));
        Write(getPointTxt, Format(12110, TextContentMeta.GetText(m.PointsAB)));
        int level = Level;
        SetLV(level);
        // Every ten points fill the row of pips: 47 points light 7, and 50 light none.
        SetPoint(hub.passPoints % 10);
        LoadImage();
        SetPointButton(level);
        SetLocks();
        SetTime();
        if (infoBack.unlock) PlayerData.Instance.passUnLockID = hub.SeasonId;
        LvPrizeUI?.Init(hub);
        // The premium card popup is a later screen.
        if (hub.isOpenUpgrade) FirstUIMgr.Unbuilt("PassUpgradeCardPopup", "(type 4)");
    }

    /// <summary>The player's pass level from the hub's points.</summary>
    public int Level => passPanelMgr is { } hub ? PassLevelMeta.GetLv(hub.passPoints, hub.SeasonId) : 0;

    protected override void Start()
    {
        // The first frame: fit the screen's shape, then the hub may slide in.
        Fit();
        passPanelMgr?.OpenPanel();
    }

    void Fit()
    {
        // Runs once only: the mask's position is moved by addition, so a second pass would shift
        // it again.
        if (fitted) return;
        fitted = true;
        var shape = RateAdaptation.Instance;
        float w = shape?.GameWidth ?? RateAdaptation.ReferenceWidth, h = shape?.GameHeight ?? RateAdaptation.ReferenceHeight;
        // The side inset grows with the width beyond 1920: a screen 2400 wide gives 480 * 0.144 =
        // 69.12, and one of 1920 gives 0. The canvas is drawn in by this on both sides and the
        // mask moved right by it.
        float c = (w - 1920) * 0.144f;
        if (maskRect != null)
        {
            maskRect.sizeDelta = new Vector2(w - 20, h - 120);
            maskRect.anchoredPosition += new Vector2(c, 0);
        }
        if (canvasRect != null)
        {
            canvasRect.offsetMin = new Vector2(c, canvasRect.offsetMin.Y);
            canvasRect.offsetMax = new Vector2(-c, canvasRect.offsetMax.Y);
        }
    }

    public void Refresh()
    {
        // Redraws what depends on points and claims. Locks, season texts and the countdown are
        // left alone, so a change of the unlock state must go through RefreshCardLock.
        if (passPanelMgr is not { } hub) return;
        hub.currentLabelIndex = 0;
        int level = Level;
        SetLV(level);
        SetPoint(hub.passPoints % 10);
        SetPointButton(level);
        LvPrizeUI?.RefreshAllBtn();
        LvPrizeUI?.RefreshPrizeItem();
    }

    public void RefreshCardLock(bool isPointPanel)
    {
        // Reads the unlock flag from the hub, so the hub must be told of the unlock before this
        // call. The effects are left out when the call comes with isPointPanel true.
        SetLocks();
        Refresh();
        if (!isPointPanel) PlayUnlockEffects();
    }

    void SetLocks()
    {
        // A missing hub counts as locked.
        bool locked = passPanelMgr is not { passUnLock: true };
        lockPayCardGo?.SetActive(locked);
        lockPreviewGo?.SetActive(locked);
        Write(payPassDesTxt, locked ? Format(11533, (passMeta?.PrizeNums ?? 0).ToString(CultureInfo.InvariantCulture)) : TextContentMeta.GetText(11534));
    }

    void SetPointButton(int level)
    {
        // Uses the same bound as BuyPoint and changes only the look; the button still takes taps,
        // so that BuyPoint can explain itself with a hint.
        if (getPointImg != null) getPointImg.sprite = level <= MaxBuyLevel ? normalSpr : graySpr;
    }

    /// <summary>The level in up to three digit images, most significant first.</summary>
    public void SetLV(int level)
    {
        // Digits fill from the left and unused images are hidden: 7 shows "7", 42 shows "4" and
        // "2", 105 shows "1", "0" and "5". Level 0 hides all three.
        Digit(tierOneImg, level > 0, level >= 100 ? level / 100 % 10 : level >= 10 ? level / 10 % 10 : level % 10);
        Digit(tierTwoImg, level > 9, level >= 100 ? level / 10 % 10 : level % 10);
        Digit(tierThreeImg, level > 99, level % 10);
    }

    void Digit(Image? image, bool shown, int digit)
    {
        if (image == null) return;
        image.gameObject.SetActive(shown);
        // A digit with no sprite in tierNums keeps the image's former sprite instead of failing.
        if (shown && digit < tierNums.Length) image.sprite = tierNums[digit];
    }

    /// <summary>The pips: the first <paramref name="pips"/> lit, the rest unlit, from the season's two pip pictures.</summary>
    public void SetPoint(int pips)
    {
        // Stored before the loads start because both callbacks read it when they arrive; if the
        // count changes in between, they paint the newer one.
        shownPips = pips;
        if (passMeta is not { } m || RemoteTextureManager.Instance is not { } loader) return;
        if (pointOff != null) loader.AddPassPicTask(m.TierPointPicOff + ".png", pointOff, OnPipOff);
        if (pointOn != null) loader.AddPassPicTask(m.TierPointPicOn + ".png", pointOn, OnPipOn);
    }

    int shownPips;
    Sprite? pipOn, pipOff;

    void OnPipOff(Texture2D tex)
    {
        pipOff = Sprite.Create(tex);
        passPanelMgr?.InitSprit(2, tex);
        // Each callback paints only its own share of the row, so the two pictures may arrive in
        // either order. With 7 pips of 10, this one paints indexes 7 to 9 and OnPipOn 0 to 6.
        for (int i = shownPips; i < pointImgList.Length; i++) pointImgList[i].sprite = pipOff;
    }

    void OnPipOn(Texture2D tex)
    {
        pipOn = Sprite.Create(tex);
        passPanelMgr?.InitSprit(1, tex);
        for (int i = 0; i < shownPips && i < pointImgList.Length; i++) pointImgList[i].sprite = pipOn;
    }

    public void LoadImage()
    {
        // Each task is tied to the GameObject of the view it is for, and OnDisable cancels by the
        // same objects; a picture added here needs its object in that list too. One download may
        // serve two views, as with the pay card and the background.
        if (passMeta is not { } m || RemoteTextureManager.Instance is not { } loader) return;
        if (payPassImg != null)
            loader.AddPassPicTask(m.PayPassPic + ".png", payPassImg.gameObject, t =>
            {
                SetOnce(payPassImg, t);
                SetOnce(buyCardImg, t);
                passPanelMgr?.InitSprit(5, t);
            });
        if (freePassImg != null)
            loader.AddPassPicTask(m.FreePassPic + ".png", freePassImg.gameObject, t =>
            {
                SetOnce(freePassImg, t);
                passPanelMgr?.InitSprit(4, t);
            });
        if (previewImg != null) loader.AddPassPicTask(m.PassPrizePic + ".png", previewImg.gameObject, t => SetOnce(previewImg, t));
        if (bgImg != null)
            loader.AddPassPicTask(m.PassBG + ".jpg", bgImg.gameObject, t =>
            {
                SetOnce(bgImg, t);
                SetOnce(maskImg, t);
                passPanelMgr?.InitSprit(3, t);
            });
    }

    static void SetOnce(RawImage? view, Texture2D tex)
    {
        // A view that already has a texture keeps it, so calling LoadImage again does not replace
        // pictures. The view is enabled only now that it has something to show.
        if (view == null || view.texture != null) return;
        view.texture = tex;
        view.enabled = true;
    }

    /// <summary>The season's end: its date from 7 days on, else a running countdown, red in the last day, gone once it has passed.</summary>
    public void SetTime()
    {
        if (passMeta is not { } m) return;
        long remaining = m.GetPassTimeRemaining();
        // Countdown decides everything from the remaining time and end date; the lines below only
        // apply its answer. A null text hides the text object.
        var shown = Countdown(remaining, m.GetPassEndTime());
        isRefreshTime = shown.running;
        timeTxtGo?.SetActive(shown.date);
        timeImg?.gameObject.SetActive(shown.clock);
        if (timeTxt != null)
        {
            timeTxt.gameObject.SetActive(shown.text is not null);
            if (shown.text is not null) timeTxt.text = shown.text;
            // Red in the last day, otherwise the colour kept by Wire; if none was kept, the
            // present colour stays.
            timeTxt.color = shown.red ? LastDay : timeColourKept ? timeColour : timeTxt.color;
        }
        if (timeImg != null) timeImg.color = shown.red ? LastDay : Color.white;
        // Taken from the same remaining time as the text, so Update's comparison matches what is
        // on screen.
        shownSecond = remaining / 1000;
    }

    /// <summary>What the countdown shows for a remaining time: the end date, the running clock, red, or nothing.</summary>
    public static (string? text, bool date, bool clock, bool running, bool red) Countdown(long remaining, DateTime end)
    {
        // The bound is inclusive: exactly 604,800,000 ms still shows the date, and one millisecond
        // less starts the clock.
        if (remaining >= WeekMs)
            return (end.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "(PST)", true, false, false, false);
        if (remaining < 0) return (null, false, false, false, false);
        // Part seconds are dropped. 604,799,999 ms gives 604,799 s, shown as "06d 23h 59m 59s";
        // exactly one day gives "01d 00h 00m 00s" and is already red. A remainder of 0 still shows
        // a clock of zeros.
        long s = remaining / 1000;
        string text = string.Format(CultureInfo.InvariantCulture, "{0}d {1}h {2}m {3}s",
            (s / 86400).ToString("00", CultureInfo.InvariantCulture), (s / 3600 % 24).ToString("00", CultureInfo.InvariantCulture),
            (s / 60 % 60).ToString("00", CultureInfo.InvariantCulture), (s % 60).ToString("00", CultureInfo.InvariantCulture));
        return (text, false, true, true, remaining <= DayMs);
    }

    protected override void Update()
    {
        // The text is redrawn only when the shown second changes, so a frame at rest allocates nothing.
        if (!isRefreshTime || passMeta is null) return;
        // Division truncates towards zero, so -1 to -999 ms still count as second 0: the zero
        // clock stays for that moment and is hidden at -1000.
        if (passMeta.GetPassTimeRemaining() / 1000 != shownSecond) SetTime();
    }

    // ---- buttons ----

    public void GoToMissionPanel()
    {
        MusicTool.Instance?.PlaySound();
        passPanelMgr?.GoToMission();
    }

    public void BuyPoint()
    {
        MusicTool.Instance?.PlaySound();
        // The season is checked before the level, so after its end a player above the top level
        // gets the season hint.
        if (passMeta is null || passMeta.IsPassEnd())
        {
            GuideMgr.Instance?.LightHint(PassPanelMgr.HintSeasonOver);
            return;
        }
        if (Level > MaxBuyLevel)
        {
            GuideMgr.Instance?.LightHint(HintTopLevel);
            return;
        }
        FirstUIMgr.Unbuilt("PassGetPointPopup");
    }

    public void UpgradePassCard()
    {
        MusicTool.Instance?.PlaySound();
        FirstUIMgr.Unbuilt("PassUpgradeCardPopup");
    }

    public void PreviewReward()
    {
        MusicTool.Instance?.PlaySound();
        FirstUIMgr.Unbuilt("PreviewPassPrizePopup");
    }

    public void ReceiveAll()
    {
        MusicTool.Instance?.PlaySound();
        // Claiming hangs on IsPassExchange, not on the IsPassEnd check that buying points uses.
        if (passMeta is null || !passMeta.IsPassExchange())
        {
            GuideMgr.Instance?.LightHint(PassPanelMgr.HintSeasonOver);
            return;
        }
        GetRewardSend();
    }

    /// <summary>The claim of every reached level; claim buttons stay off until the reply or the queue's failure.</summary>
    public void GetRewardSend()
    {
        // A second call while a claim is out is dropped, whichever way it came, not just through
        // the disabled button.
        if (isClaiming) return;
        // The level is fixed at sending and passed on to the reply, so only levels the server was
        // asked about are marked, even if points have grown meanwhile. At level 12 the message is
        // "12:1".
        int level = Level;
        SetClaiming(true);
        var send = WireJson.Serialize(new NormalInfoSend { value = 0, msg = level.ToString(CultureInfo.InvariantCulture) + ":1" });
        NetWork.Instance?.NetWortRequest("pass_edit", send, bean =>
        {
            // Comes before the checks, so the buttons return even when the reply is null.
            SetClaiming(false);
            if (this == null || bean is null) return;
            OnReceiveAll(bean, level);
        }, _ => SetClaiming(false));
    }

    void OnReceiveAll(BackBean bean, int level)
    {
        // An unreadable reply, a state other than 0 or a missing hub leaves every prize unmarked
        // and gives no reward.
        if (!WireJson.TryDeserialize<NormalInfoBack>(bean.back, out var back) || back.state != 0 || passPanelMgr is not { } hub) return;
        var p = PlayerData.Instance;
        // The free prize of each level from 1 up is marked, the pay prize only with the pass
        // unlocked; levels claimed earlier are simply marked again.
        for (int lv = 1; lv <= level; lv++)
        {
            p.SetPrizeReceiveFree(lv, 1);
            if (hub.passUnLock) p.SetPrizeReceivePay(lv, 1);
        }
        var reward = back.reward ?? new RewardBean();
        GlobalTools.DebugLog($"{ClaimedLine} 1 to {level}", 1);
        p.ReceiveRewardBackdata(reward, null);
        // Clover and points in the reward are amounts gained, so they are added to the hub's
        // totals. This must come before Refresh, as new points can raise the level and change the
        // pips.
        if (reward.clover > 0) hub.SetClover(hub.passClover + reward.clover);
        if (reward.point > 0) hub.SetPoint(hub.passPoints + reward.point);
        WearFrames(reward.frame, last: true);
        Refresh();
        MainUI.Instance?.ShowPopup<AwardsPopupMgr>(true)?.Init(reward, null, false, false);
    }

    /// <summary>The frames a claim gives are owned; the worn one is the last of a claim of all, the first of one level.</summary>
    public static void WearFrames(int[] frames, bool last)
    {
        // With no frames the worn one stays as it is. For frames 3 and 8, last wears 8 and
        // otherwise 3 is worn; both become owned.
        if (frames.Length == 0) return;
        var p = PlayerData.Instance;
        p.UserFrame = last ? frames[^1] : frames[0];
        foreach (int f in frames) p.AddUserFrame(f);
    }

    /// <summary>Claim buttons (all and each level's) are off while a claim is on its way.</summary>
    public void SetClaiming(bool on)
    {
        isClaiming = on;
        if (btnReceiveAll != null) btnReceiveAll.interactable = !on;
        // The list is told as well, so that its level buttons follow the same state as the button
        // for all.
        LvPrizeUI?.SetClaiming(on);
    }

    void PlayUnlockEffects()
    {
        Effect("Prefab/Pass/Fx_PassCard", fx_PasscardParent);
        Effect("Prefab/Pass/Fx_Preview", fx_PreviewParent);
    }

    void Effect(string path, RectTransform? parent)
    {
        // An effect without a parent or a prefab is skipped quietly.
        if (parent == null || Resources.Load<GameObject>(path) is not { } template) return;
        var fx = Instantiate(template, parent);
        StartCoroutine(DestroyAfter(fx));
    }

    static System.Collections.IEnumerator DestroyAfter(GameObject fx)
    {
        // Real time, so the effect also goes away while game time is stopped. It may have been
        // destroyed with its parent during the wait, hence the check.
        yield return new WaitForSecondsRealtime(EffectSeconds);
        if (fx != null) Destroy(fx);
    }

    public void Clean() => LvPrizeUI?.Clean();

    protected override void OnDisable()
    {
        var loader = RemoteTextureManager.Instance;
        if (loader is null) return;
        // These are the objects LoadImage and SetPoint gave to the loader; cancelling them keeps
        // late pictures out of a disabled panel.
        foreach (var view in new EngineObject?[] { bgImg?.gameObject, freePassImg?.gameObject, payPassImg?.gameObject, previewImg?.gameObject, pointOn, pointOff })
            if (view != null) loader.CancelTask(view);
    }

    static string Format(int textId, string arg)
    {
        string text = TextContentMeta.GetText(textId);
        // A text without the "{0}" placeholder is returned as it stands and the argument is left
        // out.
        return text.Contains("{0}", StringComparison.Ordinal) ? string.Format(CultureInfo.InvariantCulture, text, arg) : text;
    }

    static void Write(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
