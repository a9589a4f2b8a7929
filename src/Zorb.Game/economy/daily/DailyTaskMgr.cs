/*
 * Drives the daily task panel from PlayerData, which holds the task day, the activity points and
 * each task's state. Init runs the day check, starts a one-second clock, then builds the cells on
 * the first opening or refreshes them on later ones. Claims come back through ChestCallback,
 * TaskCallback or GetRewardBack, which bring rows, chests, bar and the claim-all button back in
 * step with PlayerData. Since the day can turn while the panel is open, the clock and the claim
 * paths compare TaskDate with TaskToday before relying on the rows. Refresh the cells before
 * InitGetAllBtn when their state changed, because it reads their IsGet flags.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The daily task panel: the countdown to the 08:00 UTC reset, the activity bar with its chests, the
/// task rows (claimable first, claimed last), claim all, and the rewarded-video row of placement 4.
/// </summary>
public sealed class DailyTaskMgr : MonoBehaviour
{
    public const string TemplatePath = "Prefab/DailyTask/DailyTaskPopup";
    public const int GuidePoint = 29, FaqEntry = 10701, VideoPlacement = 4;
    public const float BarWidth = 985, BarHeight = 16;
    /// <summary>The countdown's span: 32 hours minus the UTC time of day, taken modulo a day.</summary>
    public const long CountdownBase = 115_200_000L, DayMs = 86_400_000L;
    /// <summary>
    /// AllStep is the pause in seconds after each row's animation in claim all, and AllTail is the
    /// extra pause after the last one.
    /// </summary>
    public const float ClaimWait = 0.5f, AllStep = 0.16f, AllTail = 0.34f;

    static DailyTaskMgr() => Engine.RegisterReset(() => Instance = null);

    /// <summary>
    /// The first panel to wake holds this, and OnDestroy clears it only if the destroyed panel is
    /// the holder, so a second copy cannot unset it.
    /// </summary>
    public static DailyTaskMgr? Instance { get; private set; }

    public Text? txtTime;
    public RectTransform? progressRt;
    public RectTransform? parent1Rt;
    public RectTransform? parent2Rt;
    public GameObject? getAllGo;
    public GameObject? getNullGo;
    public GameObject? taskCell;
    public GameObject? actCell;
    public GameObject? videoCell;
    public GameObject? shadeGo;
    public Button? closeBtn;
    public Button? helpBtn;
    /// <summary>
    /// Filled once by InitTask; Init takes a non-empty list as the sign that the cells exist and
    /// only need refreshing.
    /// </summary>
    public List<DailyTaskCell> taskList = new();
    public List<DailyActivityCell> actList = new();
    /// <summary>
    /// The highest Activity among the chest rows, which is the full length of the bar; 0 when there
    /// are no chests, and InitProgress then leaves the bar alone.
    /// </summary>
    public int maxAct;
    public GameObject? videoGo;
    public Action<int>? dailyCallback;

    // Made in Awake: a copy made from a template must not keep the template's lock.
    ClaimLock claimAll = null!;
    Coroutine? clock;
    /// <summary>
    /// Limits GetWorks to one request per opening; Init clears it.
    /// </summary>
    bool worksAsked;
    bool subscribed;
    /// <summary>The day the rows show; another screen's count may have run the day check first.</summary>
    int shownDate;

    protected override void Awake()
    {
        claimAll = new ClaimLock(() => getAllGo ? getAllGo!.GetComponent<Button>() : null);
        if (Instance is null) Instance = this;
        if (getAllGo && getAllGo!.GetComponent<Button>() is { } all) all.onClick.AddListener(OnClickGetAll);
        if (getNullGo && getNullGo!.GetComponent<Button>() is { } none) none.onClick.AddListener(OnClickGetNull);
        closeBtn?.onClick.AddListener(OnClickClose);
        helpBtn?.onClick.AddListener(OnClickHelp);
        // PlayerData outlives the panel, so this needs the matching removal in OnDestroy;
        // otherwise the event would keep calling a destroyed panel.
        PlayerData.Instance.OnAdChange += InitVideoCell;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) PlayerData.Instance.OnAdChange -= InitVideoCell;
        subscribed = false;
        if (Instance == this) Instance = null;
    }

    static PlayerData P => PlayerData.Instance;

    /// <summary>Opens the panel, or refreshes it when it is open; <paramref name="isNormal"/> changes nothing.</summary>
    public void Init(bool isNormal, Action<int>? dailyCallback)
    {
        this.dailyCallback = dailyCallback;
        InitGuide();
        // The day check has to come before anything reads PlayerData, or the cells would be filled
        // with yesterday's progress.
        P.CheckDailyTask();
        shownDate = PlayerData.TaskToday;
        NetWork.Instance?.SendMsg("daily", 0);
        Show(shadeGo, false);
        // Reopening would otherwise leave the earlier clock running beside the new one.
        if (clock != null) StopCoroutine(clock);
        clock = StartCoroutine(RefreshTime());
        if (taskList.Count > 0)
        {
            if (parent2Rt) parent2Rt!.anchoredPosition = Vector2.Zero;
            RefreshAct();
            RefreshTask();
            InitProgress();
            InitGetAllBtn();
        }
        else
        {
            InitActivity();
            InitTask();
            InitProgress();
            InitGetAllBtn();
            RefreshAct();
            RefreshTask();
        }
        worksAsked = false;
        GetWorks();
        InitVideoCell();
    }

    void InitGuide()
    {
        var p = P;
        // The digit at position 4 is the record that this guide point was sent. It is set to 2
        // below, so later openings return here.
        if (p.ConductType != 1 || FirstUIMgr.Digit(p.guideDate1, 4) == '2') return;
        GuideMgr.Instance?.SendPoint(GuidePoint);
        p.SetGuideDigits(1, 4, "2", report: true, value: 98);
    }

    /// <summary>"hh:mm:ss" until the next 08:00 UTC, at a server time in milliseconds.</summary>
    public static string Countdown(long timestamp)
    {
        // The second modulo keeps the time of day within 0 to DayMs - 1 even for a negative
        // timestamp, where C#'s % gives a negative remainder.
        long ofDay = (timestamp % DayMs + DayMs) % DayMs;
        // Whole seconds are taken off, so the text changes on the second. At 07:59:59.500 the time
        // of day is cut to 28,799,000, which leaves 86,401,000 and, after the modulo, 1,000 ms or
        // one second. At 09:00 it leaves 82,800,000 ms, or 23 hours.
        long d = CountdownBase - ofDay / 1000 * 1000;
        return DailyClock.Clock(d % DayMs);
    }

    IEnumerator RefreshTime()
    {
        // Runs until Init stops it or the panel is deactivated or destroyed; the real-time wait
        // keeps it ticking when the time scale is 0.
        while (true)
        {
            if (txtTime) txtTime!.text = TextContentMeta.GetText(11486) + " " + Countdown(NetWork.Timestamp);
            // Whenever the day has turned, not only on the second that reads 08:00:00: a stalled frame may skip it.
            if (shownDate != PlayerData.TaskToday || P.TaskDate != PlayerData.TaskToday)
            {
                P.CheckDailyTask();
                // Recording the new day keeps this branch from running again on the next tick.
                shownDate = PlayerData.TaskToday;
                RefreshAct();
                RefreshTask(reset: true);
                InitProgress();
                InitGetAllBtn();
                InitVideoCell();
            }
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    // ---- chests and bar ----

    void InitActivity()
    {
        // Ascending order puts the largest Activity last, where the next line reads it as the
        // maximum.
        var rows = DailyTaskActivityMeta.GetAll().OrderBy(a => a.Activity).ToList();
        maxAct = rows.Count > 0 ? rows[^1].Activity : 0;
        foreach (var row in rows)
        {
            if (actCell is null || !parent1Rt) break;
            var cell = Instantiate(actCell, parent1Rt).GetComponent<DailyActivityCell>();
            if (cell is null) continue;
            actList.Add(cell);
            cell.Init(row, maxAct, ChestCallback);
        }
    }

    public void RefreshAct()
    {
        foreach (var c in actList) c.Refresh();
    }

    public void InitProgress()
    {
        // The width is proportional to the points: with a maximum of 100 and 40 points it is 985 /
        // 100 * 40 = 394. The check on maxAct avoids a division by zero.
        if (progressRt && maxAct > 0) progressRt!.sizeDelta = new Vector2(BarWidth / maxAct * P.activityNum, BarHeight);
    }

    /// <summary>
    /// Runs after a chest reports back. The cells are refreshed here only if the day has turned
    /// meanwhile; the button and bar are brought up to date either way.
    /// </summary>
    void ChestCallback()
    {
        if (P.TaskDate != PlayerData.TaskToday)
        {
            P.CheckDailyTask();
            RefreshAct();
            RefreshTask();
        }
        InitGetAllBtn();
        InitProgress();
        MainUI.Instance?.CheckPassUpgrade();
    }

    // ---- task rows ----

    void InitTask()
    {
        if (!parent2Rt || taskCell is null) return;
        var rows = DailyTaskMeta.GetAll().OrderBy(t => t.By).ToList();
        if (parent2Rt!.childCount > 0 && taskList.Count > 0)
        {
            RefreshTask();
            return;
        }
        foreach (var row in rows)
        {
            var cell = Instantiate(taskCell, parent2Rt).GetComponent<DailyTaskCell>();
            if (cell is null) continue;
            taskList.Add(cell);
            cell.Init(row, gameObject, shadeGo, TaskCallback, dailyCallback);
        }
    }

    /// <summary>
    /// Re-applies every row's progress in display order. At the reset the rows are first put back in
    /// that order by task id, since claimed and claimable rows had moved.
    /// </summary>
    public void RefreshTask(bool reset = false)
    {
        foreach (var row in DailyTaskMeta.GetAll().OrderBy(t => t.By))
        {
            // Cells are matched by task id, not by position, and a task that has no cell is
            // skipped.
            var cell = taskList.Find(c => c.task?.TaskId == row.TaskId);
            if (cell is null) continue;
            // Reopening may bring a new callback, and cells built earlier would otherwise keep the
            // old one.
            cell.dailyCallback = dailyCallback;
            if (reset) cell.RefreshIndex();
            cell.Refresh();
        }
    }

    /// <summary>
    /// Unlike ChestCallback this refreshes the chests on both paths, as a claimed task can change
    /// the points they depend on.
    /// </summary>
    void TaskCallback()
    {
        if (P.TaskDate == PlayerData.TaskToday) RefreshAct();
        else
        {
            P.CheckDailyTask();
            RefreshAct();
            RefreshTask();
        }
        InitGetAllBtn();
        InitProgress();
    }

    /// <summary>
    /// Exactly one of the two buttons is shown: claim all when at least one chest or row can be
    /// claimed, else its stand-by, which only explains.
    /// </summary>
    public void InitGetAllBtn()
    {
        bool any = actList.Any(c => c.IsGet) || taskList.Any(c => c.IsGet);
        Show(getAllGo, any);
        Show(getNullGo, !any);
    }

    void GetWorks()
    {
        if (worksAsked) return;
        foreach (var cell in taskList)
        {
            // Only an unfinished task of type 1 or 2 needs the work list; the first one found
            // triggers the single request, and its result is not used here.
            if (cell.task is not { Type: 1 or 2 } t || P.GetTaskFinish(t.TaskId)) continue;
            worksAsked = true;
            DataCache.Instance.LoadWorkList(P.UserId, _ => { }, 1, false);
            return;
        }
    }

    // ---- the video row ----

    public void InitVideoCell()
    {
        if (!this) return;
        // The fourth colon-separated field governs this row: "0:0:0:1" gives "1". With fewer than
        // four fields the flag is empty, and the row is neither added nor removed.
        var flags = (P.AdFlags ?? "").Split(':');
        string flag = flags.Length > 3 ? flags[3] : "";
        if (flag == "1" && AdVideoRule.Instance?.GetAdBean(VideoPlacement) is { open: true } rule)
        {
            if (videoGo is null && videoCell is not null && parent2Rt)
            {
                videoGo = Instantiate(videoCell, parent2Rt);
                // The row calls back into this method after a video, so that it is also moved once
                // its count reaches the limit.
                videoGo.GetComponent<DailyVideoCell>()?.Init(InitVideoCell);
            }
            if (videoGo is null) return;
            videoGo.GetComponent<DailyVideoCell>()?.RefreshCell();
            // A row with videos left leads the list; at the limit, for example 5 of 5, it drops to
            // the end.
            if (rule.curNum < rule.tarNum) videoGo.transform.SetAsFirstSibling();
            else videoGo.transform.SetAsLastSibling();
        }
        else if (flag == "0" && videoGo is not null)
        {
            // Destroy only takes effect at the end of the frame, so the row is hidden at once.
            videoGo.SetActive(false);
            Destroy(videoGo);
            videoGo = null;
        }
    }

    // ---- buttons ----

    static void Click() => MusicTool.Instance?.PlaySound();

    /// <summary>
    /// Pressing a panel button gives up a video that is still loading: the video row's
    /// RefreshLoadingGo cancels the pending reward when it finds this flag down.
    /// </summary>
    internal static void ClearBusy()
    {
        if (AdVideoRule.Instance is { } r) r.IsLoad = false;
    }

    /// <summary>The common popup of a claim refused or made after the day changed.</summary>
    internal static void DayPopup(Action? then) => CommonPopupMgr.Instance?.ShowPopup(13070, 13073, 12001, then);

    public void OnClickGetAll()
    {
        Click();
        ClearBusy();
        if (claimAll.IsLocked) return;
        // Rows left from an earlier day are not claimed; the popup leads to ForcedReset instead of
        // a request.
        if (P.TaskDate != PlayerData.TaskToday)
        {
            DayPopup(ForcedReset);
            return;
        }
        GetRewardSend();
    }

    void GetRewardSend()
    {
        if (NetWork.Instance is not { } net) return;
        claimAll.Send(net, "other_reward", WireJson.Serialize(new NormalInfoSend { value = 2, msg = "-1" }), GetRewardBack);
    }

    void GetRewardBack(BackBean? bean)
    {
        if (!this) return;
        claimAll.Release();
        WireJson.TryDeserialize<NormalInfoBack>(bean?.back, out var back);
        // A missing or unreadable reply gets state -1 and so takes the same path as a refusal.
        back ??= new NormalInfoBack { state = -1 };
        if (MainUI.Instance is { } ui) ui.PassUpgrade = back.showView;
        if (back.state >= 0 && VideoButton.IsRewardNoNull(back.reward))
        {
            Show(shadeGo, true);
            // On success state carries the activity points to add, capped so that the cast to int
            // cannot overflow. The shade stays up until PlayAnim takes it down.
            StartCoroutine(PlayAnim(back.reward, (int)Math.Min(back.state, int.MaxValue)));
        }
        else DayPopup(ForcedReset);
    }

    /// <summary>
    /// Plays the claimable rows one after another, then hands out the reward. Three rows take 3 *
    /// 0.16 + 0.34 = 0.82 seconds.
    /// </summary>
    IEnumerator PlayAnim(RewardBean reward, int points)
    {
        foreach (var cell in ParentOrder())
        {
            if (!cell.getGo || !cell.getGo!.activeSelf) continue;
            cell.PlayGet();
            yield return new WaitForSecondsRealtime(AllStep);
        }
        yield return new WaitForSecondsRealtime(AllTail);
        Show(shadeGo, false);
        P.ReceiveRewardBackdata(reward, null);
        AwardsPopupMgr.Screens?.ShowAwardsPopup()?.Init(reward, null, false, false);
        // Task states and points must be updated before the refreshes below, which read them.
        P.TaskAllFinish();
        P.ActivityAddNum(points);
        RefreshAct();
        RefreshTask();
        InitGetAllBtn();
        InitProgress();
    }

    /// <summary>The task rows in the list's order.</summary>
    IEnumerable<DailyTaskCell> ParentOrder()
    {
        if (!parent2Rt) yield break;
        var parent = parent2Rt!;
        // The rows are collected before the first one is handed out, because PlayAnim spreads the
        // walk over many frames and a change in child order would upset a live index.
        var rows = new List<DailyTaskCell>();
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).GetComponent<DailyTaskCell>() is { } c) rows.Add(c);
        foreach (var c in rows) yield return c;
    }

    void ForcedReset()
    {
        // Clears the day's data outright, where the other paths call CheckDailyTask; it runs after
        // a refused claim as well as after a day change.
        P.CleanDailyTask();
        RefreshAct();
        RefreshTask(reset: true);
        InitProgress();
        InitGetAllBtn();
    }

    public void OnClickGetNull()
    {
        Click();
        ClearBusy();
        // The text depends on whether the points have reached the last chest's mark.
        CommonPopupMgr.Instance?.ShowPopup(13070, P.activityNum == maxAct ? 13072 : 13071, 12001);
    }

    public void OnClickClose()
    {
        Click();
        ClearBusy();
        Close();
    }

    internal void Close()
    {
        // The main UI takes the popup down when it exists; without it the panel has to remove
        // itself.
        if (MainUI.Instance is { } ui)
        {
            ui.HidePopup(gameObject, null, true, true);
            return;
        }
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    public void OnClickHelp()
    {
        ClearBusy();
        MainUI.Instance?.ShowFaq(FaqEntry);
    }

    internal static void Show(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }

    /// <summary>
    /// The invariant culture fixes the separator on every device: 12345 becomes "12,345".
    /// </summary>
    internal static string N0(int v) => v.ToString("N0", CultureInfo.InvariantCulture);
}
