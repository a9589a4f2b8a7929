namespace Zorb.Game;

/// <summary>
/// The news hub: a stacked panel with three tab bodies shown one at a time (the works feed, the rankings,
/// the messages), the close or back button, help, and the tap area on its left where the avatar stands.
/// </summary>
public sealed partial class NewsPanelMgr : MonoBehaviour, IPanelUIBase
{
    public const int HelpFeed = 10201, HelpRanking = 11001;
    public const int GuideChar = 5, GuideText = 20172;
    public const string UsageEvent = "feed";
    static readonly Color TabOn = new(58 / 255f, 52 / 255f, 48 / 255f, 1), TabOff = new(154 / 255f, 143 / 255f, 134 / 255f, 1);

    public Button? btnClose, btnBack, btnHelp, btnLeftClose;
    public Toggle? togFirst, msgRank, togRank;
    public NewsUI? newsUI;
    public MessageUI? messageUI;
    public GameObject? newsGo, rankingGo, messageGo;
    public GameObject? msgRedGo;
    public bool isOnNews, isOnRank, isOnMsg;
    public int helpId = HelpFeed;
    public bool isGuide;
    public bool isFirstClick = true;

    bool wired, subscribed;

    static PlayerData P => PlayerData.Instance;

    /// <summary>The avatar beside the feed is not in this build: it never takes a tap and counts as torn down.</summary>
    public static bool AvatarIsCanClick => false;
    public static bool AvatarIsDestroy => true;

    static bool AvatarViewOn => AvatarNotice.ViewOn(P);

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnClose?.onClick.AddListener(OnClickClose);
        btnBack?.onClick.AddListener(OnClickClose);
        btnHelp?.onClick.AddListener(OnClickHelp);
        btnLeftClose?.onClick.AddListener(OnClickLeftClose);
        togFirst?.onValueChanged.AddListener(OnClickNews);
        togRank?.onValueChanged.AddListener(OnClickRanking);
        msgRank?.onValueChanged.AddListener(OnClickMessage);
    }

    protected override void OnDestroy() => Subscribe(false);

    static void Click() => MusicTool.Instance?.PlaySound();

    /// <summary>Opens the hub on its feed tab.</summary>
    public void Init()
    {
        Wire();
        isGuide = false;
        isOnNews = isOnRank = isOnMsg = false;
        SetTabs(togFirst);
        helpId = HelpFeed;
        NetWork.Instance?.SendMsg(UsageEvent, 0);
        OnClickNews(true);
        MsgRedEvent();
    }

    // ---- tabs ----

    public void OnClickNews(bool isOn)
    {
        var p = P;
        if (FirstUIMgr.Digit(p.guideDate1, GuideChar) != '2')
        {
            isGuide = true;
            // Stored under "Guide" + user id and sent with "info_guide" 98.
            p.SetGuideDigits(1, GuideChar, "2");
            GuideMgr.Instance?.InitFullScreenType(1, false, [GuideText], false, false, 0.5f, null);
        }
        Click();
        // A tap on the current tab would switch it off: it stays on and the feed goes back to its top.
        if (isOnNews)
        {
            togFirst?.SetIsOnWithoutNotify(true);
            newsUI?.ToTop();
            return;
        }
        if (!isOn) return;
        Show(togFirst, newsGo);
        newsUI?.Init(isGuide);
        helpId = HelpFeed;
        Click();
        if (AvatarViewOn)
        {
            if (isFirstClick) isFirstClick = false;
            else
            {
                AvatarInNewsInitAvatar(false, false);
                newsUI?.BackLoad();
            }
        }
        isOnNews = true;
    }

    /// <summary>The rankings are not in this build: the tap is answered and the current tab stays.</summary>
    public void OnClickRanking(bool isOn)
    {
        Click();
        togRank?.SetIsOnWithoutNotify(false);
        if (isOn) FirstUIMgr.Unbuilt("RankingUI");
    }

    public void OnClickMessage(bool isOn)
    {
        Click();
        if (isOnMsg)
        {
            msgRank?.SetIsOnWithoutNotify(true);
            messageUI?.ToTop();
            return;
        }
        if (!isOn) return;
        Show(msgRank, messageGo);
        messageUI?.Init();
        helpId = HelpFeed;
        if (AvatarViewOn) AvatarInNewsShowPanel(false);
        isOnNews = false;
        isOnMsg = true;
        DataCache.Instance.isMessage = true;
        MsgRedEvent();
    }

    void Show(Toggle? tab, GameObject? body)
    {
        SetTabs(tab);
        isOnNews = isOnRank = isOnMsg = false;
        foreach (var go in new[] { newsGo, rankingGo, messageGo })
            go?.SetActive(ReferenceEquals(go, body));
    }

    /// <summary>Puts exactly <paramref name="on"/> of the tab toggles on, without their events.</summary>
    void SetTabs(Toggle? on)
    {
        foreach (var t in new[] { togFirst, togRank, msgRank })
        {
            if (t == null) continue;
            bool isOn = ReferenceEquals(t, on);
            t.SetIsOnWithoutNotify(isOn);
            if (t.GetComponentInChildren<Text>(true) is { } label) label.color = isOn ? TabOn : TabOff;
        }
    }

    /// <summary>The messages tab's red dot: a notice newer than every one stored here, while the tab has not been visited.</summary>
    public void MsgRedEvent()
    {
        if (msgRedGo != null) msgRedGo.SetActive(DataCache.Instance.GetMsgRed());
    }

    void Subscribe(bool on)
    {
        if (on == subscribed) return;
        subscribed = on;
        if (on) P.OnMsgTimeChange += MsgRedEvent;
        else P.OnMsgTimeChange -= MsgRedEvent;
    }

    // ---- buttons ----

    public void OnClickClose()
    {
        Click();
        if (btnClose != null && btnClose.gameObject.activeSelf)
        {
            AvatarInNewsClean();
            isFirstClick = true;
        }
        MainUI.Instance?.HidePanel(true);
        DataCache.Instance.isMessage = false;
    }

    public void OnClickLeftClose()
    {
        Click();
        if (!AvatarViewOn) MainUI.Instance?.HidePanel(true);
        else if (AvatarIsCanClick) AvatarInNewsClickAvatar();
    }

    public void OnClickHelp() => MainUI.Instance?.ShowFaq(helpId);

    /// <summary>Rankings photos are refreshed with the rankings, which are not in this build.</summary>
    public void RefreshPhoto() { }

    /// <summary>The hub is the top panel again after a panel above it closed.</summary>
    public void LoadAvatarState()
    {
        if (AvatarIsDestroy) return;
        if (!isOnNews) AvatarInNewsPanelAnimation(false);
        else
        {
            AvatarInNewsPanelAnimation(true);
            newsUI?.InitPositon();
            newsUI?.BackLoad();
        }
    }

    // ---- panel operations ----

    void Buttons(bool isBack)
    {
        btnClose?.gameObject.SetActive(!isBack);
        btnBack?.gameObject.SetActive(isBack);
    }

    public void SkipShow(bool isBack)
    {
        Subscribe(true);
        Buttons(isBack);
    }

    public void SkipHide() => Subscribe(false);

    public void BackShow(bool isBack)
    {
        GlobalTools.DebugLog("news hub: shown again", 1);
        RefreshPhoto();
        Subscribe(true);
        Buttons(isBack);
    }

    public void BackHide()
    {
        Subscribe(false);
        newsUI?.Clean();
        messageUI?.Clean();
    }

    // The avatar beside the feed comes later; until then these calls compile away.
    partial void AvatarInNewsInitAvatar(bool isClose, bool isAvaPanel);
    partial void AvatarInNewsShowPanel(bool isShow);
    partial void AvatarInNewsPanelAnimation(bool isShow);
    partial void AvatarInNewsClickAvatar();
    partial void AvatarInNewsClean();
}
