/*
 * Places one activity chest along the bar and handles taps on it. Init sets the position and
 * threshold, and InitState picks the sprites and the red dot from PlayerData. A tap opens a
 * preview below the threshold; otherwise it sends a claim through ClaimLock, and GetRewardBack
 * credits the reward, marks the chest opened and redraws it.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>An activity chest over the bar: below its threshold a preview, reached a claim, then opened.</summary>
public sealed class DailyActivityCell : MonoBehaviour
{
    public const float Span = 910, OffsetX = -20, Y = -32;

    public Image? imgBack;
    public Image? imgIcon;
    public Text? txtAct;
    public Sprite? sprBack1;
    public Sprite? sprBack1Full;
    public Sprite? sprBack2;
    public Sprite? sprBack2Full;
    public Sprite? sprGift1;
    public Sprite? sprGift2;
    public Sprite? sprGift3;
    public Sprite? sprGift4;
    public GameObject? redGo;
    public RectTransform? cellRt;
    public Button? button;
    public DailyTaskActivityMeta? act;
    public int maxAct;
    public Action? callback;
    public bool IsGet;

    // Made in Awake: a copy made from a template must not keep the template's lock.
    ClaimLock claim = null!;

    protected override void Awake()
    {
        claim = new ClaimLock(() => button);
        button?.onClick.AddListener(OnClick);
    }

    static PlayerData P => PlayerData.Instance;

    public void Init(DailyTaskActivityMeta act, int maxAct, Action? callback)
    {
        this.act = act;
        this.maxAct = maxAct;
        this.callback = callback;
        var rt = cellRt ? cellRt! : transform as RectTransform;
        // Spreads the chests in proportion to their thresholds: with maxAct 100, a chest at 40
        // sits at 910 / 100 * 40 - 20 = 344. A maxAct of 0 skips the division and leaves the
        // position alone.
        if (rt != null && maxAct > 0) rt.anchoredPosition = new Vector2(Span / maxAct * act.Activity + OffsetX, Y);
        if (txtAct) txtAct!.text = act.Activity.ToString(CultureInfo.InvariantCulture);
        InitState();
    }

    public void InitState()
    {
        if (act is null) return;
        bool reached = P.activityNum >= act.Activity;
        bool claimed = P.GetActivityFinish(act.ActivityId);
        Sprite? back, icon;
        // The chest with the highest threshold has its own background pair and a single icon for
        // every state; the others change icon from unreached to claimable to opened.
        if (act.Activity == maxAct)
        {
            back = reached ? sprBack2Full : sprBack2;
            icon = sprGift4;
        }
        else
        {
            back = reached ? sprBack1Full : sprBack1;
            icon = !reached ? sprGift1 : claimed ? sprGift3 : sprGift2;
        }
        if (imgBack && back != null) imgBack!.sprite = back;
        if (imgIcon && icon != null) imgIcon!.sprite = icon;
        IsGet = reached && !claimed;
        DailyTaskMgr.Show(redGo, IsGet);
    }

    public void Refresh() => InitState();

    public void OnClick()
    {
        MusicTool.Instance?.PlaySound();
        if (act is null) return;
        bool reached = P.activityNum >= act.Activity;
        if (!reached)
        {
            DailyTaskMgr.ClearBusy();
            if (PrizeMeta.Get(act.Prize) is { } prize) AwardsPopupMgr.Screens?.ShowAwardsPopup()?.Init(prize, false, 0);
            return;
        }
        if (P.GetActivityFinish(act.ActivityId) || claim.IsLocked) return;
        DailyTaskMgr.ClearBusy();
        // Progress stored for another day cannot be claimed, so the day popup is shown and nothing
        // is sent.
        if (P.TaskDate != PlayerData.TaskToday)
        {
            DailyTaskMgr.DayPopup(callback);
            return;
        }
        GetRewardSend();
    }

    void GetRewardSend()
    {
        if (NetWork.Instance is not { } net || act is null) return;
        var send = new NormalInfoSend { value = 3, msg = act.ActivityId.ToString(CultureInfo.InvariantCulture) };
        claim.Send(net, "other_reward", WireJson.Serialize(send), GetRewardBack);
    }

    void GetRewardBack(BackBean? bean)
    {
        if (!this) return;
        // Released before the reply is judged, so the button comes back whether or not the reward
        // was granted.
        claim.Release();
        WireJson.TryDeserialize<NormalInfoBack>(bean?.back, out var back);
        back ??= new NormalInfoBack();
        if (MainUI.Instance is { } ui) ui.PassUpgrade = back.showView;
        if (back.state == NormalInfoBack.Success && IsRewardNoNull(back.reward) && act != null)
        {
            P.ReceiveRewardBackdata(back.reward, null);
            AwardsPopupMgr.Screens?.ShowAwardsPopup()?.Init(back.reward, null, false, false);
            // The chest is marked opened before InitState, which reads that mark to pick the icon
            // and clear the red dot. The callback comes last and finds the new state.
            P.ActivityFinish(act.ActivityId);
            InitState();
            callback?.Invoke();
        }
        else DailyTaskMgr.DayPopup(callback);
    }

    public static bool IsRewardNoNull(RewardBean? reward) => VideoButton.IsRewardNoNull(reward);
}
