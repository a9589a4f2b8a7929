/*
 * Shows one daily task and lets the player go to it or claim it. Init fills the texts, and
 * InitProgress chooses between Go, Claim and the claimed mark from the counts in PlayerData, also
 * moving the row within its list. A claim passes from OnClickGet through ClaimLock to
 * GetRewardBack, which starts the Claimed coroutine; that one credits the reward after a short
 * wait and refreshes the row.
 */
using System.Collections;
using Zorb.Platform.Motion;
using System.Globalization;

namespace Zorb.Game;

/// <summary>One daily task: its description, reward and progress, with Go, Claim or the claimed mark.</summary>
public sealed class DailyTaskCell : MonoBehaviour
{
    public const string GetPrizeClip = "GetPrize";

    public Image? imgType;
    public Text? txtType;
    public Text? txtAct;
    public Text? txtPower;
    public Text? txtCash;
    public Text? txtDiam;
    public Text? txtProgress;
    public Sprite?[] sprTypes = [];
    public GameObject? gotoGo;
    public GameObject? getGo;
    public GameObject? finishGo;
    public GameObject? powerGo;
    public GameObject? cashGo;
    public GameObject? diamGo;
    public Animator? anim;
    public DailyTaskMeta? task;
    public GameObject? popupGo;
    public GameObject? shadeGo;
    public Action? callback;
    /// <summary>
    /// When set, receives the task type on Go in place of the built-in Goto.
    /// </summary>
    public Action<int>? dailyCallback;
    public bool IsGet;

    // Made in Awake: a copy made from a template must not keep the template's lock.
    ClaimLock claim = null!;

    protected override void Awake()
    {
        // The button is looked up each time the lock changes, and a missing getGo simply gives
        // null.
        claim = new ClaimLock(() => getGo ? getGo!.GetComponent<Button>() : null);
        if (gotoGo && gotoGo!.GetComponent<Button>() is { } go) go.onClick.AddListener(OnClickGoto);
        if (getGo && getGo!.GetComponent<Button>() is { } get) get.onClick.AddListener(OnClickGet);
    }

    static PlayerData P => PlayerData.Instance;

    public void Init(DailyTaskMeta task, GameObject? popupGo, GameObject? shadeGo, Action? callback, Action<int>? dailyCallback)
    {
        this.task = task;
        this.popupGo = popupGo;
        this.shadeGo = shadeGo;
        this.callback = callback;
        this.dailyCallback = dailyCallback;
        InitType();
        InitRewards();
        InitProgress();
    }

    void InitType()
    {
        if (task is null) return;
        // Types count from 1 and sprites from 0, so type 1 takes sprTypes[0]. A type outside the
        // array keeps the current picture.
        int i = task.Type - 1;
        if (imgType && i >= 0 && i < sprTypes.Length && sprTypes[i] is { } s) imgType!.sprite = s;
        if (txtType) txtType!.text = string.Format(CultureInfo.InvariantCulture, TextContentMeta.GetText(task.Brief), task.Num);
    }

    void InitRewards()
    {
        if (task is null) return;
        if (txtAct) txtAct!.text = DailyTaskMgr.N0(task.Activity);
        var prize = PrizeMeta.Get(task.Reward);
        // A task without a prize row gives zeros, and each reward whose amount is 0 is hidden
        // below.
        int power = prize?.Power ?? 0, coins = prize?.Coin ?? 0, diamonds = prize?.Diamond ?? 0;
        if (txtPower) txtPower!.text = DailyTaskMgr.N0(power);
        if (txtCash) txtCash!.text = DailyTaskMgr.N0(coins);
        if (txtDiam) txtDiam!.text = DailyTaskMgr.N0(diamonds);
        DailyTaskMgr.Show(powerGo, power > 0);
        DailyTaskMgr.Show(cashGo, coins > 0);
        DailyTaskMgr.Show(diamGo, diamonds > 0);
    }

    /// <summary>Progress and button; a claimed row goes to the end of the list, a claimable one to the start.</summary>
    public void InitProgress()
    {
        if (task is null) return;
        int n = P.GetTaskNum(task.TaskId);
        bool claimed = P.GetTaskFinish(task.TaskId);
        if (txtProgress) txtProgress!.text = string.Format(CultureInfo.InvariantCulture, "({0}/{1})", n, task.Num);
        // With Num 5, a count of 3 shows Go and a count of 5 shows Claim; once claimed, only the
        // mark remains, whatever the count.
        DailyTaskMgr.Show(gotoGo, n < task.Num && !claimed);
        DailyTaskMgr.Show(getGo, !claimed && n >= task.Num);
        DailyTaskMgr.Show(finishGo, claimed);
        IsGet = !claimed && n >= task.Num;
        // Each claimable row moves itself to the top, so when several are refreshed in turn the
        // last one ends up first. Rows still in progress keep their place.
        if (claimed) transform.SetAsLastSibling();
        else if (IsGet) transform.SetAsFirstSibling();
    }

    public void Refresh() => InitProgress();

    /// <summary>Moves the row to the end of the list.</summary>
    public void RefreshIndex() => transform.SetAsLastSibling();

    internal void PlayGet() => anim?.Play(GetPrizeClip);

    public void OnClickGoto()
    {
        MusicTool.Instance?.PlaySound();
        DailyTaskMgr.ClearBusy();
        if (task is null) return;
        // With a callback the panel closes whatever the callback does; without one, it closes only
        // if Goto answers true.
        if (dailyCallback is { } daily) daily(task.Type);
        else if (!Goto(task.Type)) return;
        DailyTaskMgr.Instance?.Close();
    }

    /// <summary>
    /// Opens where a task's Go leads and answers true; a type without a screen only closes the panel.
    /// A type whose screen is not in this build would say so and answer false: the panel stays open.
    /// </summary>
    static bool Goto(int type)
    {
        switch (type)
        {
            case 1 or 2:
                MainUI.Instance?.ShowFullPanel<GameLevelMgr>(true, true)?.Init(null);
                if (ScrewImageCtrl.instance is { } host) host.lastPage = ScrewImageCtrl.FROM_DAILY_QUEST;
                return true;
            case 4:
                MainUI.Instance?.ShowFullPanel<VoteMgr>(true, true)?.Init(0, null);
                return true;
            case 3 or 5 or 6:
                FirstUIMgr.Instance?.OpenNews();
                return true;
            default:
                return true;
        }
    }

    public void OnClickGet()
    {
        MusicTool.Instance?.PlaySound();
        DailyTaskMgr.ClearBusy();
        if (task is null || claim.IsLocked) return;
        // Tasks stored for another day cannot be claimed, so the day popup is shown in place of a
        // request.
        if (P.TaskDate != PlayerData.TaskToday)
        {
            DailyTaskMgr.DayPopup(callback);
            return;
        }
        GetRewardSend();
    }

    void GetRewardSend()
    {
        if (NetWork.Instance is not { } net || task is null) return;
        // Value 2 marks a task claim, and msg carries the task's id as text.
        var send = new NormalInfoSend { value = 2, msg = task.TaskId.ToString(CultureInfo.InvariantCulture) };
        claim.Send(net, "other_reward", WireJson.Serialize(send), GetRewardBack);
    }

    void GetRewardBack(BackBean? bean)
    {
        if (!this) return;
        claim.Release();
        WireJson.TryDeserialize<NormalInfoBack>(bean?.back, out var back);
        // An unreadable reply gets state -1, so it fails the test below and leads to the day
        // popup. Here state is more than a result code: from 0 up it is the number of activity
        // points earned.
        back ??= new NormalInfoBack { state = -1 };
        if (MainUI.Instance is { } ui) ui.PassUpgrade = back.showView;
        if (back.state >= 0 && IsRewardNoNull(back.reward))
        {
            PlayGet();
            DailyTaskMgr.Show(shadeGo, true);
            // State is wider than an int, so it is capped before the cast: 5,000,000,000 becomes
            // 2,147,483,647 and does not wrap round.
            StartCoroutine(Claimed(back.reward, (int)Math.Min(back.state, int.MaxValue)));
        }
        else DailyTaskMgr.DayPopup(callback);
    }

    IEnumerator Claimed(RewardBean reward, int points)
    {
        // Waits in real time, so a changed time scale does not stretch the pause. The shade shown
        // by GetRewardBack stays up until it ends.
        yield return new WaitForSecondsRealtime(DailyTaskMgr.ClaimWait);
        DailyTaskMgr.Show(shadeGo, false);
        P.ReceiveRewardBackdata(reward, null);
        AwardsPopupMgr.Screens?.ShowAwardsPopup()?.Init(reward, null, false, false);
        // The task is marked finished and the points are added before InitProgress, which then
        // shows the claimed mark and moves the row to the end. The callback runs last, so whatever
        // it reads from PlayerData already includes this claim.
        if (task != null) P.TaskFinish(task.TaskId);
        P.ActivityAddNum(points);
        InitProgress();
        callback?.Invoke();
    }

    public static bool IsRewardNoNull(RewardBean? reward) => VideoButton.IsRewardNoNull(reward);
}
