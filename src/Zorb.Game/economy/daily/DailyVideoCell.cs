/*
 * Shows one rewarded-video offer and carries it from the tap to the reward. OnViewVideo notes the
 * time and day and starts the video, ViewADBack checks its result, and SendVideoInfo claims the
 * reward under a lock. The owner's callback runs once after the claim is sent and again when the
 * reward arrives, so the panel can re-place the row.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>The daily task panel's rewarded-video row (placement 4): diamonds a video up to the day's limit.</summary>
public sealed class DailyVideoCell : MonoBehaviour
{
    public GameObject? enterBtnGo;
    public GameObject? finishGo;
    public Text? infoTxt;
    public Text? prizeTxt;
    public Text? progressTxt;
    public GameObject? videoLoadingGo;
    public AdBean? bean;
    public Action? callback;
    public long clickTime;
    /// <summary>
    /// The DailyClock.UsDate day on which the video was started; the reward handler compares it
    /// with the current day.
    /// </summary>
    public int UTCDay;

    /// <summary>
    /// The instance subscribed to in Awake, kept so that OnDestroy unsubscribes from that same
    /// object.
    /// </summary>
    AdVideoRule? rules;
    // Made in Awake: a copy made from a template must not keep the template's lock.
    ClaimLock claim = null!;

    protected override void Awake()
    {
        claim = new ClaimLock(() => enterBtnGo ? enterBtnGo!.GetComponent<Button>() : null);
        if (enterBtnGo && enterBtnGo!.GetComponent<Button>() is { } b) b.onClick.AddListener(OnViewVideo);
        rules = AdVideoRule.Instance;
        if (rules != null) rules.OnLoadChange += RefreshLoadingGo;
        DailyTaskMgr.Show(videoLoadingGo, rules is { IsLoad: true });
    }

    protected override void OnDestroy()
    {
        if (rules) rules!.OnLoadChange -= RefreshLoadingGo;
        rules = null;
    }

    public void Init(Action? callback)
    {
        this.callback = callback;
        RefreshCell();
    }

    public void RefreshCell()
    {
        bean = AdVideoRule.Instance?.GetAdBean(DailyTaskMgr.VideoPlacement);
        if (bean is null) return;
        if (infoTxt) infoTxt!.text = string.Format(CultureInfo.InvariantCulture, TextContentMeta.GetText(bean.tarNum > 1 ? 12130 : 12129), bean.tarNum);
        if (prizeTxt) prizeTxt!.text = DailyTaskMgr.N0(bean.reward?.diamond ?? 0);
        if (progressTxt) progressTxt!.text = string.Format(CultureInfo.InvariantCulture, "({0}/{1})", bean.curNum, bean.tarNum);
        DailyTaskMgr.Show(enterBtnGo, bean.curNum < bean.tarNum);
        DailyTaskMgr.Show(finishGo, bean.curNum >= bean.tarNum);
    }

    /// <summary>Shows the loading mark while a video is busy; a cleared flag cancels a video still pending.</summary>
    public void RefreshLoadingGo()
    {
        bool loading = AdVideoRule.Instance is { IsLoad: true };
        DailyTaskMgr.Show(videoLoadingGo, loading);
        if (!loading) AdsCall.instance?.CancelReward();
    }

    public void OnViewVideo()
    {
        MusicTool.Instance?.PlaySound();
        var rule = AdVideoRule.Instance?.GetAdBean(DailyTaskMgr.VideoPlacement);
        // A tap is ignored at the day's limit, while a video is loading, or while an earlier claim
        // is unanswered.
        if (rule is null || rule.curNum >= rule.tarNum || AdVideoRule.Instance!.IsLoad || claim.IsLocked) return;
        bean = rule;
        clickTime = NetWork.Timestamp;
        UTCDay = DailyClock.UsDate;
        VideoButton.Start(DailyTaskMgr.VideoPlacement, rule, ViewADBack);
    }

    public void ViewADBack(int code)
    {
        if (!VideoButton.Result(DailyTaskMgr.VideoPlacement, code)) return;
        SendVideoInfo();
        callback?.Invoke();
    }

    public void SendVideoInfo()
    {
        // Locked before sending; the reward handler, the failure handler or the unsent case below
        // must each release it, or the button would stay blocked.
        claim.Lock();
        bool sent = VideoButton.Claim(DailyTaskMgr.VideoPlacement, clickTime, reward =>
        {
            claim.Release();
            PlayerData.Instance.ReceiveRewardBackdata(reward, null);
            int today = DailyClock.UsDate;
            // A video counts only towards the day it was started on; if the day has turned since,
            // the new day's count is left untouched.
            if (UTCDay == today) AdVideoRule.Instance?.AddCurNum(DailyTaskMgr.VideoPlacement);
            // The reward is credited even if the row is gone by now; only the redraw needs a
            // living row.
            if (this) RefreshCell();
            UTCDay = today;
            if (VideoButton.IsRewardNoNull(reward)) AwardsPopupMgr.Screens?.ShowAwardsPopup()?.Init(reward, null, false, false);
            callback?.Invoke();
        }, claim.Release);
        if (!sent) claim.Release();
    }
}
