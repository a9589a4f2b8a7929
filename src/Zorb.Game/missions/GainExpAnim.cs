/*
 * Fills and plays the popup that shows what a submission earned. Init takes the amounts, decides
 * which counters and buttons appear and starts PlayAnim, whose coroutine reveals the counters in
 * turn before the shade goes. The video button leads through OnViewVideo, ViewADBack,
 * SendVideoInfo and OnVideoReward to CountGold, which raises the gold counter. That chain uses the
 * IsLoad flag of AdVideoRule as its busy mark, and the exits clear it too. The popup is left
 * through OnClickHide, or through OnClickToVote and VotingReady, and the leaving flag stops a
 * second exit.
 */
using System.Collections;
using System.Globalization;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The result popup after a submission: the experience and rewards counted in one by one, what the
/// next level still needs, the way to vote on the same mission and, once a day, a video for a gold bonus.
/// </summary>
public sealed class GainExpAnim : MonoBehaviour
{
    /// <summary>The design submission's rewarded-video placement.</summary>
    public const int VideoPlacement = 5;
    /// <summary>
    /// Seconds, waited in real time so that a paused time scale does not hold the popup up.
    /// </summary>
    public const float FirstPrizeDelay = 0.7f, PrizeStep = 0.2f, EndTime = 0.67f, VideoTextTime = 0.5f, CountUpTime = 0.35f;
    public static readonly Vector2 PrizeRowShifted = new(130, 0);
    public static readonly Vector2 VideoBesideVote = new(-636, -425), VideoAlone = new(-36, -425);

    public Text? txtInfo;
    public Text? txtExp, txtDaim, txtGold, txtBadge, txtHeart;
    public Text? txtVideo;
    /// <summary>The video button's amount, the rule's gold.</summary>
    public Text? txtVideoGold;
    public CanvasGroup? canMain;
    public CanvasGroup? canExp, canDiam, canGold, canBadge, canHeart;
    public Animator? animMain;
    public Animator? animExp, animDiam, animGold, animBadge, animHeart;
    public Animator? animVideo;
    public GameObject? toVoteGo;
    public GameObject? toVideoGo;
    public GameObject? shadeGo;
    public GameObject? loadingGo;
    public GameObject? videoLoadingGo;
    public RectTransform? top, bottom;
    public RectTransform? img2;
    public RectTransform? prizeRt;
    public Animator? frameAnim;
    public Button? btnHide, btnToVote, btnVideo, btnInfo;
    /// <summary>
    /// The animations of the counters with an amount above zero, in the order they play; rebuilt by
    /// each Init.
    /// </summary>
    public List<Animator> animList = new();
    public int missionId;
    public Action? callback;
    public AdBean? adBean;
    public int type;
    public RewardBean reward = new();
    /// <summary>
    /// NetWork.Timestamp at the last click on the video button; it goes out again in the claim for
    /// the bonus.
    /// </summary>
    public long clickTime;

    /// <summary>
    /// The instance Awake subscribed to, kept so that OnDestroy unsubscribes from that same one.
    /// </summary>
    AdVideoRule? rules;
    bool wired, leaving;

    /// <summary>The gold the label shows now (the submission's, then the total after a bonus).</summary>
    public int ShownGold { get; private set; }

    static PlayerData P => PlayerData.Instance;

    protected override void Awake()
    {
        Wire();
        P.OnAdChange += InitAd;
        rules = AdVideoRule.Instance;
        if (rules) rules!.OnLoadChange += RefreshLoadingGo;
    }

    /// <summary>
    /// Runs from both Awake and Init, because Init can come first on an object that is still
    /// inactive. The flag keeps the listeners from being added twice, which would run every click
    /// twice.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        btnHide?.onClick.AddListener(OnClickHide);
        btnToVote?.onClick.AddListener(OnClickToVote);
        btnVideo?.onClick.AddListener(OnViewVideo);
        btnInfo?.onClick.AddListener(OnClickInfo);
    }

    /// <summary>
    /// The player data and the ad rule can outlive the popup, so their events must let go of it
    /// here or they would call into a destroyed object.
    /// </summary>
    protected override void OnDestroy()
    {
        P.OnAdChange -= InitAd;
        if (rules) rules!.OnLoadChange -= RefreshLoadingGo;
        rules = null;
    }

    public void Init(int exp, RewardBean reward, bool isUpLv, int missionId, int type, Action? callback)
    {
        Wire();
        // A popup shown again must accept an exit again.
        leaving = false;
        loadingGo?.SetActive(false);
        txtVideo?.gameObject.SetActive(false);
        adBean = AdVideoRule.Instance?.GetAdBean(VideoPlacement);
        StretchBars();
        this.missionId = missionId;
        this.type = type;
        this.callback = callback;
        this.reward = reward ?? new RewardBean();

        if (isUpLv)
        {
            txtInfo?.gameObject.SetActive(false);
            toVoteGo?.SetActive(false);
        }
        else
        {
            if (txtInfo)
            {
                txtInfo!.text = NextLevelLine(P.Exp);
                txtInfo.gameObject.SetActive(true);
            }
            toVoteGo?.SetActive(ShowsToVote(P.works, missionId));
        }
        // Must follow the vote button's setup, since the video button's place depends on whether
        // that one is active, and the assignment of adBean, missionId and type, which decide the
        // offer.
        InitAd();

        animList.Clear();
        var r = this.reward;
        // The order of these calls is the order of the reveal, because InitPrize appends to
        // animList.
        InitPrize(animExp, canExp, txtExp, exp, T(11104));
        InitPrize(animDiam, canDiam, txtDaim, r.diamond, T(11051));
        InitPrize(animGold, canGold, txtGold, r.gold, T(11052));
        InitPrize(animBadge, canBadge, txtBadge, r.badage, T(r.badage == 1 ? 11210 : 11123));
        InitPrize(animHeart, canHeart, txtHeart, r.power, T(11053));
        ShownGold = r.gold;
        PlayAnim();
    }

    /// <summary>The line under the counters: what the next level needs, or the top level reached.</summary>
    public static string NextLevelLine(int exp)
    {
        // Without a row above the level limit the cap is 0, so any experience from 0 up gives the
        // top-level text. With a cap of 1000 that text starts at 999.
        int cap = LevelPrizeMeta.GetMeta(ConfigMeta.Global.LevelLimit + 1)?.Exp ?? 0;
        if (exp >= cap - 1) return T(11474);
        int lv = LevelPrizeMeta.GetLv(exp);
        // If level 4 starts at 400, a level 3 player with 250 reads level 4 and 150 to go. A
        // missing next row gives 0 to go.
        int next = LevelPrizeMeta.GetMeta(lv + 1)?.Exp ?? exp;
        return string.Format(CultureInfo.InvariantCulture, T(11231), lv + 1, next - exp);
    }

    /// <summary>The way to voting: for players with more than three works, never on the tutorial mission.</summary>
    public static bool ShowsToVote(int works, int missionId) => works > 3 && missionId != 19999;

    /// <summary>Whether the submission's video bonus is on offer.</summary>
    public static bool OffersVideo(string? adFlags, AdBean? rule, int missionId, int type) =>
        AwardsPopupMgr.AdFlagOn(adFlags, VideoPlacement)
        && rule is { open: true }
        && missionId is not (10000 or 19999)
        && type is not (1 or 2 or 3)
        && (rule.missionIds is not { Count: > 0 } ids || ids[0] == 0)
        && rule.curNum >= rule.tarNum;

    void StretchBars()
    {
        var shape = RateAdaptation.Instance;
        if (shape is null || shape.Rate != -1 || shape.GameWidth <= 0) return;
        // The screen's height is scaled to a width of 1920, and half of what exceeds 1080 goes to
        // each bar. A 1600 by 1200 screen scales to 1440, which is 360 over, so b is 180. Screens
        // with nothing over keep the bars as they are.
        int b = (int)((shape.GameHeight * 1920.0 / shape.GameWidth - 1080) * 180 / 360);
        if (b <= 0) return;
        if (top) top!.sizeDelta = top.sizeDelta with { Y = b };
        if (bottom) bottom!.sizeDelta = bottom.sizeDelta with { Y = b };
        if (img2) img2!.anchoredPosition = img2.anchoredPosition with { Y = b };
    }

    void InitPrize(Animator? animation, CanvasGroup? fade, Text? label, int count, string unit)
    {
        // The object to switch is the fade group's, or the label's own where there is no group.
        var element = fade?.gameObject ?? label?.gameObject;
        if (count <= 0)
        {
            element?.SetActive(false);
            return;
        }
        // Starts transparent so the counter stays unseen until its turn in PlayAnimPrize.
        if (fade) fade!.alpha = 0;
        if (label) label!.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", count, unit);
        element?.SetActive(true);
        if (animation) animList.Add(animation!);
    }

    void PlayAnim()
    {
        if (prizeRt) prizeRt!.anchoredPosition = animList.Count >= 4 ? PrizeRowShifted : Vector2.Zero;
        if (canMain) canMain!.alpha = 1;
        frameAnim?.Play();
        // The object has to be active before StartCoroutine, as Unity starts no coroutine on an
        // inactive one.
        gameObject.SetActive(true);
        shadeGo?.SetActive(true);
        animMain?.Play("GainExp");
        // Ends a reveal still running from an earlier Init, which would otherwise play beside the
        // new one; a pending CountGold or exit wait stops with it.
        StopAllCoroutines();
        StartCoroutine(PlayAnimPrize());
    }

    IEnumerator PlayAnimPrize()
    {
        // With three counters the shade goes after 0.7 + 3 × 0.2 = 1.3 seconds.
        yield return new WaitForSecondsRealtime(FirstPrizeDelay);
        foreach (var a in animList.ToArray())
        {
            if (a) a.Play();
            yield return new WaitForSecondsRealtime(PrizeStep);
        }
        shadeGo?.SetActive(false);
        FirstUIMgr.Instance?.LoadMissionBack();
    }

    // ---- the video bonus ----

    /// <summary>Shows or hides the video button; runs again whenever the ad flags change.</summary>
    public void InitAd()
    {
        if (!toVideoGo) return;
        // Of the rule's mission list only the first entry counts: an empty list or one starting
        // with 0 allows the offer, one starting with another id rules it out. An offer also
        // implies that adBean is not null, which the next lines rely on.
        bool show = OffersVideo(P.AdFlags, adBean, missionId, type);
        toVideoGo!.SetActive(show);
        if (show && txtVideoGold) txtVideoGold!.text = "+" + adBean!.reward.gold.ToString(CultureInfo.InvariantCulture);
        if (show && toVideoGo.transform is RectTransform rt)
            rt.anchoredPosition = toVoteGo is { activeSelf: true } ? VideoBesideVote : VideoAlone;
    }

    void RefreshLoadingGo()
    {
        bool loading = AdVideoRule.Instance is { IsLoad: true };
        videoLoadingGo?.SetActive(loading);
        if (!loading) AdsCall.instance?.CancelReward();
    }

    public void OnViewVideo()
    {
        MusicTool.Instance?.PlaySound();
        var r = AdVideoRule.Instance;
        if (r is null || r.IsLoad) return;
        NetWork.Instance?.SendMsg("ad", VideoPlacement * 1000 + 3);
        // Set before the player is called, so that a result arriving at once finds the flag set
        // and clears it. While it is set, further clicks are ignored.
        r.IsLoad = true;
        clickTime = NetWork.Timestamp;
        var ads = AdsCall.instance;
        if (ads is null)
        {
            Debug.LogWarning("result popup: no video player in the scene");
            // Goes through the normal "no video" result so that the busy flag is released and the
            // player gets the notice.
            ViewADBack(2);
            return;
        }
        if (adBean is { pu: true })
        {
            NetWork.Instance?.SendMsg("ad", VideoPlacement * 1000 + 5);
            ads.ShowPresetReward([.. adBean.prefabAds], ViewADBack);
        }
        else ads.ShowRewardAd(VideoPlacement.ToString(CultureInfo.InvariantCulture), ViewADBack);
    }

    /// <summary>The video's result: 0 watched (the claim goes out), 1 closed early, 2 no video.</summary>
    public void ViewADBack(int result)
    {
        // Released for every result; closing early needs nothing more.
        if (AdVideoRule.Instance is { } r) r.IsLoad = false;
        switch (result)
        {
            case 0:
                SendVideoInfo();
                break;
            case 2:
                NetWork.Instance?.SendMsg("ad", VideoPlacement * 1000 + 7);
                CommonPopupMgr.Instance?.ShowPopup(13026, 13028, 12001);
                break;
        }
    }

    void SendVideoInfo()
    {
        // For mission 12 clicked at time 100 the message reads "5:100:12".
        var send = new NormalInfoSend { value = 11, msg = string.Format(CultureInfo.InvariantCulture, "5:{0}:{1}", clickTime, missionId) };
        if (NetWork.Instance is { } net) net.NetWortRequest("other_reward", WireJson.Serialize(send), OnVideoReward);
        else Debug.LogWarning("result popup: no server connection for the video's claim");
    }

    void OnVideoReward(BackBean? bean)
    {
        // The reply may land after the popup is destroyed. Both the outer state and the state
        // inside the reply have to report success before anything is credited.
        if (!this || bean is null || bean.state != NormalInfoBack.Success) return;
        if (!WireJson.TryDeserialize<NormalInfoBack>(bean.back, out var back) || back.state != 0) return;
        var bonus = back.reward ?? new RewardBean();
        P.ReceiveRewardBackdata(bonus, null);
        AdVideoRule.Instance?.AddViewList(VideoPlacement, missionId);
        toVideoGo?.SetActive(false);
        if (txtVideo)
        {
            txtVideo!.text = (adBean?.reward.gold ?? bonus.gold).ToString(CultureInfo.InvariantCulture);
            txtVideo.gameObject.SetActive(true);
        }
        // The count runs on the gold the server granted, while the label above prefers the rule's
        // amount. A submission of 50 with a bonus of 30 counts from 50 to 80; reward itself keeps
        // 50.
        int from = reward.gold, to = reward.gold + bonus.gold;
        animVideo?.Play("An_video_exp");
        StartCoroutine(CountGold(from, to));
    }

    IEnumerator CountGold(int from, int to)
    {
        yield return new WaitForSecondsRealtime(VideoTextTime);
        txtVideo?.gameObject.SetActive(false);
        // A submission without gold had no gold counter: the bonus still has to be seen.
        if (canGold && !canGold!.gameObject.activeSelf)
        {
            canGold.gameObject.SetActive(true);
            // No reveal animation was queued for this counter, so nothing else would make it
            // opaque.
            canGold.alpha = 1;
        }
        string unit = T(11052);
        Tween.Float(from, to, CountUpTime, v =>
        {
            ShownGold = (int)MathF.Round(v);
            if (txtGold) txtGold!.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", ShownGold, unit);
        }).SetUpdate(true).SetTarget(this);
    }

    // ---- the exits ----

    static void ClearBusy()
    {
        // A flag left set would make OnViewVideo ignore every later click.
        if (AdVideoRule.Instance is { } r) r.IsLoad = false;
    }

    public void OnClickToVote()
    {
        MusicTool.Instance?.PlaySound();
        if (leaving) return;
        ClearBusy();
        var ui = MainUI.Instance;
        // Shown before OpenVoting, since VotingReady may be called from inside it and hides the
        // loading sign again.
        loadingGo?.SetActive(true);
        shadeGo?.SetActive(true);
        if (ui is null || !ResultRoad.OpenVoting(ui, missionId, VotingReady))
        {
            loadingGo?.SetActive(false);
            shadeGo?.SetActive(false);
            return;
        }
        // Set only once voting is really opening, so after a failure both exits still work.
        leaving = true;
    }

    /// <summary>
    /// Called when the voting is ready. It plays the closing animation and removes the popup when
    /// that time is up; callback is not run on this way out.
    /// </summary>
    void VotingReady()
    {
        if (!this) return;
        loadingGo?.SetActive(false);
        animMain?.Play("GainExp_end");
        StartCoroutine(After(EndTime, () =>
        {
            var ui = MainUI.Instance;
            if (ui != null) ui.HideAnimPanel(gameObject, null, true);
            else { gameObject.SetActive(false); Destroy(gameObject); }
            ui?.HideGameLvPanel(false, null);
        }));
    }

    public void OnClickInfo()
    {
        MusicTool.Instance?.PlaySound();
        ClearBusy();
        CommonPopupMgr.Instance?.ShowHelp(13166, 13167);
    }

    public void OnClickHide()
    {
        MusicTool.Instance?.PlaySound();
        if (leaving) return;
        leaving = true;
        ClearBusy();
        shadeGo?.SetActive(true);
        animMain?.Play("GainExp_end");
        // Taken now, so the action run after the wait is the one that belonged to this showing.
        var done = callback;
        StartCoroutine(After(EndTime, () =>
        {
            var ui = MainUI.Instance;
            if (ui != null) ui.HideAnimPanel(gameObject, null, true);
            else { gameObject.SetActive(false); Destroy(gameObject); }
            // Runs after the popup is put away; the upgrade check is only the fallback for a popup
            // opened without a callback.
            if (done != null) done();
            else ui?.CheckPassUpgrade();
        }));
    }

    /// <summary>
    /// The wait belongs to the popup that started it: if that is deactivated or destroyed first,
    /// the action does not run.
    /// </summary>
    static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    static string T(int id) => TextContentMeta.GetText(id);
}
