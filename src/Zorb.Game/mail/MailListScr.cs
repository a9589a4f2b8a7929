namespace Zorb.Game;

/// <summary>
/// The mailbox list: unread mails first, then the newest, ties in their given order (highest id
/// first); the tutorial's score mail pinned on top while that step runs. Its three static fields are
/// the open gate of the mail views: a view waits with <see cref="isPopup"/> -1 until its picture or
/// reply lets it open, or until the fixed-rate fallback opens it ten seconds on.
/// </summary>
public sealed class MailListScr : UILoopPlus<MailBean>
{
    /// <summary>0 idle, -1 a view waits, 1 the waiting view may open now.</summary>
    public static int isPopup;
    /// <summary>Engine time at which the wait began.</summary>
    public static float clickWaitTime;
    /// <summary>What the fallback opens: 0 none, 1 system mail (nothing), 2 weekly, 3 full-scene score, 4 score.</summary>
    public static int openMailTypeForTime;

    static MailListScr() => Engine.RegisterReset(() => { isPopup = 0; clickWaitTime = 0; openMailTypeForTime = 0; });

    public GameObject? rowTemplate;
    public RectTransform? content;
    /// <summary>The mails shown, in their order.</summary>
    public List<MailBean> shown = new();

    public static bool CanShow(MailBean mail) => MailSystemMgr.CanShow(mail);

    /// <summary>The shown order of mails: those in their window, unread first, then newest, ties kept; the pin on top.</summary>
    public static List<MailBean> Order(IEnumerable<MailBean> useList, DateTime serverNow)
    {
        var list = useList.Where(m => MailSystemMgr.CanShow(m, serverNow))
            .OrderByDescending(m => m.state).ThenByDescending(m => m.time).ToList();
        if (TutorialPin())
        {
            int i = list.FindIndex(m => m.text == MailButtonScr.TutorialMission);
            if (i > 0)
            {
                var pinned = list[i];
                list.RemoveAt(i);
                list.Insert(0, pinned);
            }
        }
        return list;
    }

    static bool TutorialPin()
    {
        var p = PlayerData.Instance;
        return p.ConductType == 1 && p.works == 3 && FirstUIMgr.Digit(p.guideDate1, 34) != '2' && FirstUIMgr.Digit(p.newGuide, 2) == '0';
    }

    public void Init(List<MailBean> useList)
    {
        Clean();
        shown = Order(useList, NetWork.SystemTime);
        MailSystemMgr.canClick = true;
        InitUILoop(shown);
        GlobalTools.DebugLog($"mail: list rebuilt, {shown.Count} rows", 1);
    }

    /// <summary>Destroys every row at once.</summary>
    public void Clean()
    {
        var parent = content ?? ContentRt;
        if (parent == null) return;
        foreach (var child in parent.Cast<Transform>().ToList())
        {
            if (child == TopCube?.transform || child == BottomCube?.transform) continue;
            child.gameObject.SetActive(false);
            Destroy(child.gameObject);
        }
        CleanCell();
    }

    protected override RectTransform CreateCellFunc(MailBean cellData, RectTransform parentRt, RectTransform? lowCellRt)
    {
        var parent = content ?? parentRt;
        RectTransform row;
        if (lowCellRt == null)
        {
            var go = rowTemplate != null ? Instantiate(rowTemplate, parent) : new GameObject("MailRow", typeof(RectTransform));
            go.SetActive(true);
            row = (RectTransform)go.transform;
        }
        else
        {
            row = lowCellRt;
            row.SetParent(parent, false);
        }
        row.GetComponent<MailButtonScr>()?.Init(cellData, false);
        return row;
    }

    protected override void CleanCellFunc(RectTransform parentRt) { }

    // The mailbox loads no further pages.
    protected override void AddCellFunc(List<MailBean> cellList) { }

    // While the gate is closed the list stands still, so no refill can reset a waiting view.
    protected override void Update()
    {
        if (MailSystemMgr.canClick) BaseUpdate();
    }

    protected override void FixedUpdate() => Fallback(Time.time);

    /// <summary>Opens the waiting view on the first tick more than ten seconds after its wait began.</summary>
    public static void Fallback(float now)
    {
        if (isPopup != -1 || now - clickWaitTime <= MailButtonScr.FallbackSeconds) return;
        isPopup = 1;
        var ui = MainUI.Instance;
        switch (openMailTypeForTime)
        {
            case 2: ui?.GetPopup<MailOfWeekly>()?.OpenPanel(); break;
            case 3: ui?.GetPopup<MailScoreFull>()?.OpenPanlMailScoreFull(); break;
            case 4: ui?.GetPopup<MailScore>()?.OpenPanlMailScore(); break;
        }
    }
}
