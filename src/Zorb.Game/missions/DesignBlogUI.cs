using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The designer blog: the first tab of the player page. One designer's works as feed cards, newest
/// first, in a recycling list that asks for older works near its end; above them the page's header
/// (on the player's own page the settings button, the portrait-frame button and the type filter) and
/// the resume toggle. Before a card or the header leads away it saves a snapshot, restored on return.
/// </summary>
public sealed partial class DesignBlogUI : DesignWorksList
{
    public const int SettingGuide = 27;
    public const string ResumeFace = "info_resume";
    /// <summary>A scroll back to the top from further than this jumps here first.</summary>
    public const float JumpPos = 2000;
    /// <summary>The feed card's design width; a narrower page shows it scaled down to fit.</summary>
    public const float CardWidth = 1536;
    /// <summary>The space between cards and on either side of them.</summary>
    public const float CardGap = 24, CardMargin = 21;
    /// <summary>The resume toggle's place in the header: beside the settings button, or at the end of another player's header.</summary>
    public const float ResumeX = -420, ResumeXOther = -90;
    public static readonly Vector2 FramePos = new(110, -250), FramePosLong = new(130, -250);
    /// <summary>The resume toggle's arrows while pressed and when released.</summary>
    public static readonly Color ArrowPressed = new(56 / 255f, 103 / 255f, 104 / 255f, 1), ArrowReleased = new(2 / 255f, 190 / 255f, 196 / 255f, 1);

    public GameObject? cellGo;
    public RectTransform? parentRt;
    public GameObject? loadingGo;
    public Text? loadingText;
    public GameObject? nullGo;
    public Text? nullText;
    /// <summary>The notices' texts for the types that name none of their own.</summary>
    public int loadingTextId = DesignWorks.LoadingAll, nullTextId;
    public UserCenterMgr? userCenterMgr;
    public GameObject? resumeObj, resumeUp, resumeDown, resumeLoadingGo;
    public GameObject? changeFrameGo;
    public Image? leftArrowImg, rightArrowImg, leftArrowImg1, rightArrowImg1;
    public GameObject? infoPanel;
    public Button? btnSetting, btnFrame, btnResume;
    public GameObject? settingLabel;
    /// <summary>The band behind the own page's works filter once the cards scroll under it.</summary>
    public GameObject? stickyGo;
    /// <summary>Another player's name in the header, until that player's card comes.</summary>
    public Text? txtOwner;

    public AccountBean? account;
    public ResumeBean? resumeBean;
    public List<Feed1Bean> feedList = new();
    public int worksType;
    public bool isRefreshWorks, isResumeOpen, isChangeType;
    public Vector2 position;
    public List<Feed1Bean>? feed2;
    public AccountBean? accountBean;
    public int type2;

    bool wired;
    float baseTopHeight;
    // Every load and resume request carries the serial of its page; one landing after the page moved on is dropped.
    int serial;
    // Cards refill as the list scrolls; one delegate serves them all.
    Action? saveHook;

    static PlayerData P => PlayerData.Instance;

    bool IsOwn => InventoryUI.IsOwn(account);

    long Owner => DesignWorks.OwnerId(account);

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnSetting?.onClick.AddListener(OnClickSetting);
        btnFrame?.onClick.AddListener(OpenFrame);
        btnResume?.onClick.AddListener(OnClickResume);
        baseTopHeight = TopHeight;
        userCenterMgr ??= GetComponentInParent<UserCenterMgr>();
    }

    protected override void Update()
    {
        BaseUpdate();
        bool sticky = IsOwn && ContentRtAnchoredPos > 1;
        if (stickyGo != null && stickyGo.activeSelf != sticky) stickyGo.SetActive(sticky);
    }

    // ---- opening ----

    /// <summary>Opens the tab for a designer: none or the player's own account for the player's own page.</summary>
    public void Init(AccountBean? accountBean)
    {
        Wire();
        if (accountBean != null)
        {
            // Another designer, or a designer in a nested player page over a page that showed the player's own.
            bool other = DesignWorks.OwnerId(accountBean) != Owner || (account is null && MainUI.Instance?.IsFirstCenter == false);
            if (other) NewOwner();
            accountBean = DataCache.Instance.GetplayerInfo(accountBean.userId) ?? accountBean;
        }
        else if (!IsOwn) NewOwner();
        account = accountBean;
        isChangeType = false;
        InitGuide();
        PlaceFrame();
        if (feedList.Count == 0)
        {
            worksType = PageType;
            ShowLoading(true);
            nullGo?.SetActive(false);
            ShowHeaders();
            DesignWorks.SendUsage(IsOwn, DesignWorks.OwnBlogOpened, DesignWorks.OtherBlogOpened);
            Load(false);
            return;
        }
        if (worksType == 0 || worksType == PageType)
        {
            InitAvatar(true);
            return;
        }
        CloseResume();
        Clean();
        worksType = PageType;
        Load(false);
    }

    int PageType => userCenterMgr?.type ?? (IsOwn ? UserCenterMgr.AllWorks : 0);

    void NewOwner()
    {
        if (userCenterMgr != null) userCenterMgr.CleanData();
        else Clean();
        CloseResume();
        resumeBean = null;
        worksType = 0;
    }

    /// <summary>The first part of the works: another player's page all works, the own page by its type.</summary>
    void Load(bool userCentre)
    {
        int ticket = ++serial;
        var owner = account;
        DataCache.Instance.LoadWorkList(DesignWorks.OwnerId(owner), works =>
        {
            if (!this || ticket != serial) return;
            InitFeedList(works);
        }, DesignWorks.SentType(owner, worksType), userCentre);
    }

    /// <summary>The first part of the works: added, five-star ones filtered to finished votes, newest first.</summary>
    public void InitFeedList(List<Feed1Bean> works)
    {
        feedList.AddRange(works);
        if (feedList.Count > 0)
        {
            if (worksType == UserCenterMgr.FiveStarWorks) feedList.RemoveAll(f => !DesignWorks.VotingOver(f));
            DesignWorks.NewestFirst(feedList);
            CleanCell();
            InitUILoop(feedList);
        }
        if (feedList.Count == 0)
        {
            nullGo?.SetActive(true);
            DesignWorks.Show(nullText, DesignWorks.EmptyText(worksType), nullTextId);
        }
        if (!isChangeType) InitAvatar(false);
        ShowLoading(false);
        string whose = IsOwn ? "own page" : "page of user " + Owner.ToString(CultureInfo.InvariantCulture);
        GlobalTools.DebugLog($"blog: {whose} shown, {feedList.Count} works, type {worksType.ToString(CultureInfo.InvariantCulture)}", 1);
    }

    /// <summary>Near the end of the cards: the next older works, appended as they come (the five-star filter is for the first part only).</summary>
    protected override void AddCellFunc(List<Feed1Bean> CellList)
    {
        int ticket = serial;
        var owner = account;
        DataCache.Instance.NextWorkList(DesignWorks.OwnerId(owner), works =>
        {
            if (!this || ticket != serial || works.Count == 0) return;
            var more = new List<Feed1Bean>(works);
            DesignWorks.NewestFirst(more);
            CellList.AddRange(more);
        }, DesignWorks.SentType(owner, worksType));
    }

    public void ChangeWorkType(int type)
    {
        Wire();
        Clean();
        worksType = type;
        isChangeType = true;
        ShowLoading(true);
        nullGo?.SetActive(false);
        ContentRtAnchoredPos = 0;
        isRefreshWorks = true;
        // Another player's list comes from memory when held; the own list is asked for again.
        Load(IsOwn && isRefreshWorks);
    }

    void ShowLoading(bool on)
    {
        loadingGo?.SetActive(on);
        if (on) DesignWorks.Show(loadingText, worksType is 0 or UserCenterMgr.AllWorks ? DesignWorks.LoadingAll : DesignWorks.LoadingText(worksType), loadingTextId);
    }

    /// <summary>The own page keeps the settings button; another player's page shows whose it is.</summary>
    void ShowHeaders()
    {
        infoPanel?.SetActive(true);
        btnSetting?.gameObject.SetActive(IsOwn);
        settingLabel?.SetActive(IsOwn);
        if (btnResume?.transform is RectTransform resume)
            resume.anchoredPosition = new Vector2(IsOwn ? ResumeX : ResumeXOther, resume.anchoredPosition.Y);
        if (txtOwner != null)
        {
            txtOwner.gameObject.SetActive(!IsOwn);
            txtOwner.text = IsOwn ? "" : account!.name;
        }
    }

    void PlaceFrame()
    {
        changeFrameGo?.SetActive(account is null);
        if (changeFrameGo?.transform is RectTransform rt)
            rt.anchoredPosition = (RateAdaptation.Instance?.Rate ?? 0) == 1 ? FramePosLong : FramePos;
    }

    // ---- guide and notices ----

    void InitGuide()
    {
        var p = P;
        if (p.ConductType == 1 && FirstUIMgr.Digit(p.guideDate1, 35) != '2' && FirstUIMgr.Digit(p.newGuide, 3) == '0' && IsOwn)
        {
            if (GuideMgr.Instance is { } guide)
            {
                guide.InitSettingGuide();
                guide.InitSpace(SettingGuide, 0.5f);
            }
            return;
        }
        if (AvatarNotice.ViewOn(p)) AvatarNotice.ShowDue(RemoteTextureManager.Instance?.isLow == true);
    }

    // ---- the avatar beside the page ----

    /// <summary>Shows the owner's avatar beside the page: at once coming back, after 1.5 s on a first showing.</summary>
    public void InitAvatar(bool isBack)
    {
        if (!isActiveAndEnabled || !AvatarNotice.ViewOn(P)) return;
        long owner = Owner;
        int ticket = serial;
        DataCache.Instance.GetAvatarSlots(owner, slots =>
        {
            if (this && isActiveAndEnabled) StartCoroutine(ShowAvatar(slots, owner, ticket, isBack ? 0 : 1.5f));
        });
    }

    IEnumerator ShowAvatar(List<AvatarSlotBean>? slots, long owner, int ticket, float wait)
    {
        if (wait > 0) yield return new WaitForSecondsRealtime(wait);
        if (ticket != serial || owner != Owner) yield break;
        AvatarInNewsShowPanel(true);
        AvatarInNewsInit(slots, owner);
    }

    /// <summary>The shared avatar view slides in or out.</summary>
    partial void AvatarInNewsShowPanel(bool show);

    /// <summary>The shared avatar view dresses the owner.</summary>
    partial void AvatarInNewsInit(List<AvatarSlotBean>? slots, long userId);

    // ---- header buttons ----

    public void OnClickSetting()
    {
        MusicTool.Instance?.PlaySound();
        Debug.Log("user centre: settings opened");
        MainUI.Instance?.ShowPanel<SettingMgr>(null)?.Init();
    }

    /// <summary>The portrait-frame popup comes with the profile cards.</summary>
    public void OpenFrame()
    {
        MusicTool.Instance?.PlaySound();
        FirstUIMgr.Unbuilt("ChangeFramePopupMgr");
    }

    /// <summary>
    /// Opens or closes the designer's resume. Opening asks for it; the pane that shows its fields comes
    /// later, so the reply is kept and a toast answers the tap.
    /// </summary>
    public void OnClickResume()
    {
        MusicTool.Instance?.PlaySound();
        if (isResumeOpen)
        {
            CloseResume();
            return;
        }
        resumeLoadingGo?.SetActive(true);
        DesignWorks.SendUsage(IsOwn, DesignWorks.OwnResumeOpened, DesignWorks.OtherResumeOpened);
        int ticket = serial;
        var ask = new NormalInfoSend { value = 0, msg = Owner.ToString(CultureInfo.InvariantCulture) };
        var net = NetWork.Instance;
        if (net is null)
        {
            resumeLoadingGo?.SetActive(false);
            return;
        }
        net.NetWortRequest(ResumeFace, WireJson.Serialize(ask), back =>
        {
            if (!this || ticket != serial) return;
            resumeLoadingGo?.SetActive(false);
            resumeBean = WireJson.TryDeserialize<ResumeBean>(back?.back, out var resume) ? resume : new ResumeBean();
            FirstUIMgr.Unbuilt("PersonResume");
        }, _ =>
        {
            if (this && ticket == serial) resumeLoadingGo?.SetActive(false);
        });
    }

    void CloseResume()
    {
        isResumeOpen = false;
        resumeObj?.SetActive(false);
        resumeUp?.SetActive(true);
        resumeDown?.SetActive(false);
        resumeLoadingGo?.SetActive(false);
        TopHeight = baseTopHeight;
    }

    public void OnClickDown() => TintArrows(ArrowPressed);

    public void OnClickUp() => TintArrows(ArrowReleased);

    void TintArrows(Color color)
    {
        foreach (var image in new[] { leftArrowImg, rightArrowImg, leftArrowImg1, rightArrowImg1 })
            if (image != null) image.color = color;
    }

    // ---- the list ----

    public void ToTop() => ToTopFrom(JumpPos);

    /// <summary>Empties the list and destroys the cards; a load still on its way lands nowhere.</summary>
    public void Clean()
    {
        serial++;
        feedList = new List<Feed1Bean>();
        CleanCell();
        ContentRtAnchoredPos = 0;
    }

    protected override RectTransform CreateCellFunc(Feed1Bean CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        var parent = parentRt ?? ParentRt;
        var go = TakeCell(cellGo, parent, LowCellRt, "BlogCard");
        var card = go.GetComponentInChildren<NewsCell>(true);
        card?.Init(CellData, account, false, saveHook ??= SavePanelDate);
        Fit(go, card);
        return (RectTransform)go.transform;
    }

    /// <summary>A card wider than the page is scaled to fit it; its holder takes the scaled height and the gap below.</summary>
    void Fit(GameObject holder, NewsCell? card)
    {
        float width = ContentRt != null && ContentRt.rect.width > 0 ? ContentRt.rect.width : CardWidth;
        float scale = MathF.Min(1, (width - 2 * CardMargin) / CardWidth);
        float height = card?.newCellLay?.preferredHeight ?? NewsCell.NormalHeight;
        if (card != null)
        {
            card.transform.localScale = new Vector3(scale, scale, 1);
            // A feed lays the card out at its preferred height; here the holder does, so the card takes it itself.
            if (card.transform is RectTransform cardRt) cardRt.sizeDelta = new Vector2(cardRt.sizeDelta.X, height);
        }
        if (holder.transform is RectTransform rt) rt.sizeDelta = new Vector2(CardWidth * scale, height * scale + CardGap);
        if (holder.GetComponent<LayoutElement>() is { } element)
        {
            element.preferredWidth = CardWidth * scale;
            element.preferredHeight = height * scale + CardGap;
        }
    }

    protected override void CleanCellFunc(RectTransform ParentRt) => DestroyChildren(parentRt ?? ParentRt);

    // ---- back navigation ----

    /// <summary>Records the page before a card or the header leads away from it.</summary>
    public void SavePanelDate()
    {
        var date = new BlogPanelDate
        {
            account = account is null ? null : GlobalTools.DeepCopy(account),
            feedList = GlobalTools.DeepCopy(feedList),
            worksType = worksType,
        };
        if (isResumeOpen)
        {
            date.resumeBean = resumeBean is null ? null : GlobalTools.DeepCopy(resumeBean);
            date.isResumeOpen = true;
        }
        MainUI.Instance?.RecordPanelDate(typeof(DesignBlogUI), ContentRt?.anchoredPosition ?? Vector2.Zero, date);
    }

    /// <summary>Restores a saved page one frame later: its works, owner, type and scroll position; no request is sent.</summary>
    public void Init(float x, float y, List<Feed1Bean> feedList, AccountBean? accountBean, bool isResumeOpen, ResumeBean? resumeBean, int type)
    {
        Wire();
        position = new Vector2(x, y);
        feed2 = feedList;
        this.accountBean = accountBean;
        this.isResumeOpen = isResumeOpen;
        this.resumeBean = resumeBean;
        type2 = type;
        Clean();
        MainUI.loadFlag = false;
        if (isActiveAndEnabled) StartCoroutine(RestoreLater());
        else Restore();
    }

    IEnumerator RestoreLater()
    {
        yield return null;
        Restore();
    }

    void Restore()
    {
        int ticket = serial;
        var list = feed2 ?? new List<Feed1Bean>();
        worksType = type2;
        bool own = accountBean is null;
        changeFrameGo?.SetActive(own);
        // The page below is this designer's again: its tabs, owner and type marks come back with it.
        userCenterMgr?.ShowRestored(this, accountBean, own ? type2 : 0);
        account = accountBean is null ? null : DataCache.Instance.GetplayerInfo(accountBean.userId) ?? accountBean;
        ShowLoading(false);
        nullGo?.SetActive(false);
        ShowHeaders();
        feedList = list;
        if (feedList.Count == 0)
        {
            nullGo?.SetActive(true);
            DesignWorks.Show(nullText, DesignWorks.EmptyText(worksType), nullTextId);
        }
        else InitUILoop(feedList);
        InitAvatar(false);
        // The resume pane comes later: a saved resume is kept, the toggle shown closed.
        CloseResume();
        if (ticket == serial && ContentRt != null) ContentRt.anchoredPosition = position;
        MainUI.loadFlag = true;
        GlobalTools.DebugLog($"blog: restored {feedList.Count} works at {position.Y.ToString("F0", CultureInfo.InvariantCulture)}", 1);
    }
}
