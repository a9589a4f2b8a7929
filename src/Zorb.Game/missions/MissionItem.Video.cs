using System.Collections;
using System.Globalization;
using Zorb.Platform.Motion;

namespace Zorb.Game;

// The mission video bonus: once a day, after enough designs, the offered mission's card pays extra coins for a video.
public sealed partial class MissionItem
{
    public const int VideoPlacement = 1;
    const long DayMs = 86_400_000L, ResetAheadMs = 115_200_000L;
    public const float VideoTextTime = 0.5f, CountUpTime = 0.35f;
    /// <summary>The design button beside the video button, and alone.</summary>
    public static readonly Vector2 DesignNarrowPos = new(145, 84), DesignNarrowSize = new(270, 112), DesignWidePos = new(0, 84), DesignWideSize = new(440, 112);

    public bool isStartTime;
    public long clickTime;
    public AdBean? adBean;
    public Button? videoButton;
    public Image? imgDesignVideo;
    public Sprite?[] sprDesign = new Sprite?[2];
    public Text? timeVideoTxt, videoAddTxt;
    public GameObject? videoCoinGo, videoLoadingGo;
    public Animator? videoAni;
    /// <summary>The video-counter day (server time minus 8 hours) the offer was made on.</summary>
    int videoDay;
    AdVideoRule? loadRules;
    bool videoWired;

    void WireVideo()
    {
        if (videoWired) return;
        videoWired = true;
        videoButton?.onClick.AddListener(EnterVideo);
        P.OnAdChange += InitVideo;
        loadRules = AdVideoRule.Instance;
        if (loadRules != null) loadRules.OnLoadChange += OnLoadChange;
        videoLoadingGo?.SetActive(loadRules is { IsLoad: true });
    }

    protected override void OnDestroy()
    {
        if (!videoWired) return;
        P.OnAdChange -= InitVideo;
        if (loadRules) loadRules!.OnLoadChange -= OnLoadChange;
        loadRules = null;
    }

    /// <summary>Whether this card offers today's video: the flag, an open rule, none claimed today, enough designs, the offer's mission, never credited.</summary>
    public static bool OffersVideo(string? adFlags, AdBean? rule, int showVideoID, int liveId) =>
        AwardsPopupMgr.AdFlagOn(adFlags, 1)
        && rule is { open: true }
        && rule.missionIds is { Count: > 0 } ids && ids[0] == 0
        && rule.curNum >= rule.tarNum
        && showVideoID == liveId && liveId != 0
        && !ids.Contains(liveId);

    /// <summary>Shows the video button beside a narrowed design button, or the design button alone.</summary>
    public void InitVideo()
    {
        if (!this || mission is null) return;
        var rules = AdVideoRule.Instance;
        adBean = rules?.GetAdBean(VideoPlacement);
        bool offered = OffersVideo(P.AdFlags, adBean, rules?.showVideoID ?? 0, MissionId);
        isStartTime = offered;
        if (offered) videoDay = DailyClock.UsDate;
        videoBtnGo?.SetActive(offered);
        if (videoButton) videoButton!.interactable = offered;
        if (designBtnGo?.transform is RectTransform rt)
        {
            rt.anchoredPosition = offered ? DesignNarrowPos : DesignWidePos;
            rt.sizeDelta = offered ? DesignNarrowSize : DesignWideSize;
        }
        if (imgDesignVideo)
        {
            imgDesignVideo!.sprite = sprDesign[offered ? 1 : 0] ?? imgDesignVideo.sprite;
            imgDesignVideo.rectTransform.sizeDelta = offered ? DesignNarrowSize : DesignWideSize;
        }
        if (offered) TickVideo();
    }

    /// <summary>Milliseconds to the next 08:00:00 of the server clock counted from the time of day, between one and two days.</summary>
    public static long VideoCountdown(DateTime serverTime) =>
        ResetAheadMs - (serverTime.Hour * 3_600_000L + serverTime.Minute * 60_000L + serverTime.Second * 1000L);

    public static string VideoClock(long t) => DailyClock.Clock(t % DayMs);

    protected override void Update()
    {
        if (isStartTime) TickVideo();
    }

    void TickVideo()
    {
        long t = VideoCountdown(NetWork.SystemTime);
        // The counters turn over with the day of the server time minus 8 hours: a frame that steps past
        // 08:00:00 without landing on it still ends the offer.
        if (t == DayMs || DailyClock.UsDate != videoDay)
        {
            AdVideoRule.Instance?.Refresh();
            if (videoButton) videoButton!.interactable = false;
            isStartTime = false;
            if (timeVideoTxt) timeVideoTxt!.text = VideoClock(0);
            return;
        }
        if (timeVideoTxt) timeVideoTxt!.text = VideoClock(t);
    }

    void OnLoadChange()
    {
        bool loading = AdVideoRule.Instance is { IsLoad: true };
        videoLoadingGo?.SetActive(loading);
        if (!loading) AdsCall.instance?.CancelReward();
    }

    /// <summary>The video button.</summary>
    public void EnterVideo()
    {
        MusicTool.Instance?.PlaySound();
        if (mission is null) return;
        if (mission.GetMissionTimeRemaining() <= 0)
        {
            GuideMgr.Instance?.LightHint(14013);
            return;
        }
        if (!isStartTime || AdVideoRule.Instance is not { IsLoad: false })
        {
            GlobalTools.DebugLog($"missions: video button idle (offered {isStartTime}, loading {AdVideoRule.Instance?.IsLoad})", 1);
            return;
        }
        clickTime = NetWork.Timestamp;
        int liveId = MissionId;
        GlobalTools.DebugLog($"missions: video requested for {liveId}", 1);
        VideoButton.Start(VideoPlacement, adBean, code => ViewADBack(code, liveId));
    }

    public void ViewADBack(int typeId) => ViewADBack(typeId, MissionId);

    void ViewADBack(int typeId, int liveId)
    {
        GlobalTools.DebugLog($"missions: video result {typeId} for {liveId}", 1);
        if (!VideoButton.Result(VideoPlacement, typeId)) return;
        long sentClick = clickTime;
        int bonusGold = adBean?.reward.gold ?? 0;
        bool sent = VideoButton.Claim(VideoPlacement, sentClick, reward =>
        {
            P.ReceiveRewardBackdata(reward, null);
            AdVideoRule.Instance?.AddViewList(VideoPlacement, liveId);
            GlobalTools.DebugLog($"missions: video bonus claimed for {liveId}", 1);
            // Cards are reused by the carousel: only the card still showing that mission shows the claim.
            if (!this || MissionId != liveId) return;
            if (videoButton) videoButton!.interactable = false;
            InitVideo();
            if (videoAddTxt)
            {
                videoAddTxt!.text = string.Format(CultureInfo.InvariantCulture, " {0}", bonusGold);
                videoAddTxt.gameObject.SetActive(true);
            }
            videoAni?.Play("An_video");
            if (isActiveAndEnabled) StartCoroutine(CountBonus(reward.gold));
        }, () => GlobalTools.DebugLog($"missions: video bonus refused for {liveId}", 1), liveId);
        if (!sent) Debug.LogWarning("missions: the video bonus claim could not be sent");
    }

    IEnumerator CountBonus(int bonus)
    {
        yield return new WaitForSecondsRealtime(VideoTextTime);
        int coin = PrizeMeta.Get(mission?.Prize ?? 0)?.Coin ?? 0;
        videoCoinGo?.SetActive(true);
        goldBoxGo?.SetActive(true);
        Tween.Float(bonus, coin + bonus, CountUpTime, v =>
        {
            if (txtGold) txtGold!.text = string.Format(CultureInfo.InvariantCulture, "+{0:N0}", (int)MathF.Round(v));
        }).SetUpdate(true).SetTarget(this);
        videoAddTxt?.gameObject.SetActive(false);
    }

    /// <summary>The coin figure with today's bonus when this mission earned it.</summary>
    int BonusGold()
    {
        var rule = AdVideoRule.Instance?.GetAdBean(VideoPlacement);
        int live = MissionId;
        return rule is { missionIds: { } ids } && live != 0 && ids.Contains(live) ? rule.reward?.gold ?? 0 : 0;
    }
}
