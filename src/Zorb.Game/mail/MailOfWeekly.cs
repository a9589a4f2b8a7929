using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The weekly contest mail view: a column of blocks chosen by the mail type (<see cref="WeeklyMailBlocks"/>),
/// built from the "mail_weekly" reply and opened at the end of its build (<see cref="number"/> 2) or by the
/// list's fallback. A reply of 9527 carries the reward this opening granted: it is applied once and shown.
/// </summary>
public sealed class MailOfWeekly : MonoBehaviour
{
    public Text? text_tittle, text_time;
    public GameObject? top_text, QiansanImage, ShuoMing, Jiangli, jiangli2, Leaderboard, end;
    public RectTransform? content, parent, topImg, bottomImg;
    public Button? closeButton;

    public readonly List<GameObject> m_list = new();
    public MailWeeklyBack? mailweek;
    public List<AccountBean> accounts = new();
    public List<int> stars = new();
    public RewardBean? reward;
    public MailBean? mailBean;
    public MailButtonScr? mailBtn;
    public string weekly = "";
    public string[] weeklys = [];
    public int mingci;
    public WeeklyMeta? meta_week;
    public int blockWidth = MailPages.NarrowBlock;
    public DateTime baseTime, m_StartTime, End;
    public long startTime, endTime;
    /// <summary>Open counter: the build's own call comes with 2, earlier calls wait for the gate.</summary>
    public int number;

    bool wired, granted;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        closeButton?.onClick.AddListener(closeBtn);
    }

    public void MailOfWeeklyInit(MailWeeklyBack mailweek, MailBean mailBean, string weekly, MailButtonScr mailBtn)
    {
        Wire();
        this.mailBtn = mailBtn;
        blockWidth = MailPages.Frame(topImg, bottomImg, content, parent);

        number = 0;
        granted = false;
        this.mailBean = mailBean;
        this.weekly = weekly;
        baseTime = DateTime.UnixEpoch.AddMilliseconds(mailBean.time);
        weeklys = MailTexts.Columns(mailBean.value);
        this.mailweek = mailweek;
        accounts = mailweek.accounts ?? [];
        stars = mailweek.stars ?? [];
        reward = mailweek.reward;

        var page = WeeklyMailBlocks.Build(mailBean, accounts.Count);
        mingci = page.Rank;
        meta_week = page.Period;
        if (text_time != null) text_time.text = DataString(mailBean.time);
        GetTime();
        if (text_tittle != null) text_tittle.text = page.Title;
        string set = WeeklyMeta.FormatWeekID(weeklys[0]);
        foreach (var block in page.Blocks)
        {
            switch (block.Kind)
            {
                case WeeklyMailBlocks.Kind.Headline or WeeklyMailBlocks.Kind.Explain:
                    if ((block.Kind == WeeklyMailBlocks.Kind.Headline ? top_text : ShuoMing) is { } t && Place(t) is { } go
                        && go.GetComponentInChildren<Text>(true) is { } label)
                        label.text = block.Text;
                    break;
                case WeeklyMailBlocks.Kind.Top3:
                    if (QiansanImage != null) Place(QiansanImage)?.GetComponent<WeekQiansan>()?.Init(mailweek, meta_week);
                    break;
                case WeeklyMailBlocks.Kind.Jiangli or WeeklyMailBlocks.Kind.Jiangli2:
                    if ((block.Kind == WeeklyMailBlocks.Kind.Jiangli ? Jiangli : jiangli2) is { } j)
                        Place(j)?.GetComponent<WeekJiangli>()?.WeekJiangliInit(set, mailBean.type, mingci, this);
                    break;
                case WeeklyMailBlocks.Kind.Leaderboard:
                    if (Leaderboard != null) Place(Leaderboard)?.GetComponent<WeekLeaderboard>()?.Init(mailweek, meta_week);
                    break;
            }
        }
        if (end != null) Place(end);
        GlobalTools.DebugLog($"mail: weekly mail {mailBean.mailId} (type {mailBean.type}) built with {m_list.Count} blocks", 0);
        number = 2;
        OpenPanel();
    }

    GameObject? Place(GameObject template) => MailPages.Place(template, parent, blockWidth, m_list);

    public void OpenPanel()
    {
        number++;
        if (number <= 2 && MailListScr.isPopup != 1) return;
        MailListScr.isPopup = 1;
        MailViews.Open(this, mailBtn, false);
        // The build and the fallback may both open the view: the reward is applied once.
        if (granted || mailweek is not { state: NormalInfoBack.Success } || reward is null) return;
        granted = true;
        PlayerData.Instance.ReceiveRewardBackdata(reward, null);
        MainUI.Instance?.ShowPopup<AwardsPopupMgr>(true)?.Init(reward, null, false, false);
        GlobalTools.DebugLog($"mail: reward of weekly mail {mailBean?.mailId} shown", 0);
    }

    /// <summary>The mail's time on the device's clock: "H:mm" today, else "MMM d".</summary>
    public string DataString(long dataTimeSpan) => NoticRect.TimeText(dataTimeSpan, DeviceClock.Now, NetWork.SystemTime, "MMM d");

    /// <summary>A contest time in UTC−8, as the row writes it.</summary>
    public string GetDataString(long timestr) => MailButtonScr.FormatTime(timestr);

    /// <summary>The period's start and end; a mail without a period keeps them at 0.</summary>
    public void GetTime()
    {
        startTime = endTime = 0;
        if (meta_week is null) return;
        startTime = GetStartTime(meta_week);
        endTime = GetEndTime(meta_week);
        m_StartTime = meta_week.Start;
        End = meta_week.End;
    }

    public long GetStartTime(WeeklyMeta meta) => meta.StartMs;

    public long GetEndTime(WeeklyMeta meta) => meta.EndMs;

    public void closeBtn()
    {
        Clear();
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePopup(gameObject, null, false, true);
    }

    /// <summary>Clears what an earlier mail left and calls off its picture loads; called before every new tap on a row.</summary>
    public void CancelLoad()
    {
        CancelPictures();
        Clear();
        mailweek = null;
    }

    void CancelPictures()
    {
        if (RemoteTextureManager.Instance is not { } loader) return;
        foreach (var raw in GetComponentsInChildren<RawImage>(true)) loader.CancelTask(raw);
    }

    public void Clear()
    {
        foreach (var go in m_list) if (go != null) Destroy(go);
        m_list.Clear();
    }

    protected override void OnDisable() => CancelPictures();
}
